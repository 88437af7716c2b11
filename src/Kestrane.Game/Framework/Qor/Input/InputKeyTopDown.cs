using Kestrane.Platform.Input;

namespace qor.input;

/// <summary>Directions on the arrow keys and Z Q S D, jump on Space. Held: down now; pressed: went down this frame.</summary>
public class InputKeyTopDown : InputKey
{
    public bool pressing_up => PointerInput.GetKey(Key.UpArrow) || PointerInput.GetKey(Key.Z);
    public bool pressed_up => PointerInput.GetKeyDown(Key.UpArrow) || PointerInput.GetKeyDown(Key.Z);
    public bool pressing_down => PointerInput.GetKey(Key.DownArrow) || PointerInput.GetKey(Key.S);
    public bool pressed_down => PointerInput.GetKeyDown(Key.DownArrow) || PointerInput.GetKeyDown(Key.S);
    public bool pressing_left => PointerInput.GetKey(Key.LeftArrow) || PointerInput.GetKey(Key.Q);
    public bool pressed_left => PointerInput.GetKeyDown(Key.LeftArrow) || PointerInput.GetKeyDown(Key.Q);
    public bool pressing_right => PointerInput.GetKey(Key.RightArrow) || PointerInput.GetKey(Key.D);
    public bool pressed_right => PointerInput.GetKeyDown(Key.RightArrow) || PointerInput.GetKeyDown(Key.D);
    public bool pressed_jump => PointerInput.GetKeyDown(Key.Space);
    public bool pressingAnyHorizontalKey => pressing_left || pressing_right;

    /// <summary>−1 while left is held (it wins over right), 1 while only right is held, else 0.</summary>
    public int getDirection() => pressing_left ? -1 : pressing_right ? 1 : 0;
}
