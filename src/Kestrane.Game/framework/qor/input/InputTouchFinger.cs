namespace qor.input;

/// <summary>The finger passed to the touch callbacks of an input adapter.</summary>
public class InputTouchFinger
{
}
