/*
 * Reads the A key's down and up edges for aiming; the direction vector is constantly zero.
 */
using System.Numerics;
using Kestrane.Platform.Input;

namespace qor.input;

/// <summary>Aim on A.</summary>
public class InputKeyAim : InputKey
{
    public bool pressed_aim => PointerInput.GetKeyDown(Key.A);
    public bool released_aim => PointerInput.GetKeyUp(Key.A);

    public Vector2 getDirectionVector() => Vector2.Zero;
}
