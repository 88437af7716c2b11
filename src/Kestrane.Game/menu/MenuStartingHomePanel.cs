/// <summary>The title panel shown at start.</summary>
public class MenuStartingHomePanel : MenuPanel
{
}
