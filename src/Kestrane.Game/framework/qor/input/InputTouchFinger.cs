using System.Numerics;

namespace qor.input;

/// <summary>The finger passed to the touch callbacks of an input adapter.</summary>
public class InputTouchFinger
{
    /// <summary>Current position divided by the screen width and height: (0,0) bottom-left, (1,1) top-right.</summary>
    public Vector2 screenProportional;
}
