namespace qor.logic;

/// <summary>A named entry of the <see cref="LogicEvents"/> registry.</summary>
public class LogicEvent
{
    public string name = "";
}
