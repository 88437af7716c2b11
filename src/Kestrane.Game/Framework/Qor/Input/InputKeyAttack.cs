using Kestrane.Platform.Input;

namespace qor.input;

/// <summary>Attack on Left Shift.</summary>
public class InputKeyAttack : InputKey
{
    public bool pressed_attack => PointerInput.GetKeyDown(Key.LeftShift);
}
