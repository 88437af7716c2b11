using System.Numerics;

namespace qor.input;

/// <summary>The finger passed to the touch callbacks of an input adapter.</summary>
public class InputTouchFinger
{
    /// <summary>The platform's finger id; −1 while free.</summary>
    public int fingerId = -1;

    /// <summary>Current position in screen pixels, origin bottom-left.</summary>
    public Vector3 screenPosition;

    /// <summary>Current position divided by the screen width and height: (0,0) bottom-left, (1,1) top-right.</summary>
    public Vector2 screenProportional;
}
