namespace qor.input;

/// <summary>A touch mapper with no keys: it never reports a touch or a release.</summary>
public class InputKeyTouch : InputKey
{
    public bool touch => false;
    public bool release => false;
}
