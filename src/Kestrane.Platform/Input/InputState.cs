using System.Numerics;

namespace Kestrane.Platform.Input;

/// <summary>
/// What the devices report in one frame: held buttons and keys, typed characters, the mouse position, the wheel and the touches.
/// The host (or a test) fills one and hands it to <see cref="PointerInput.Feed"/> in each input phase;
/// presses and releases are worked out from the previous frame's state.
/// Positions are screen pixels with the origin at the bottom-left and y up.
/// </summary>
public sealed class InputState
{
    /// <summary>Number of mouse buttons tracked (0 left, 1 right, 2 middle).</summary>
    public const int MouseButtonCount = 3;

    internal readonly bool[] Buttons = new bool[MouseButtonCount];
    internal readonly bool[] Keys = new bool[PointerInput.KeyCount];
    internal readonly bool[] KeysPressed = new bool[PointerInput.KeyCount];

    /// <summary>The real touches of this frame, with their phases as the device reports them. Empty on a desktop.</summary>
    public List<Finger> Touches { get; } = [];

    /// <summary>Characters typed since the last frame, in order (text entry, not keys); the host clears them once fed.</summary>
    public List<char> Characters { get; } = [];

    /// <summary>The mouse position.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame (y: positive away from the user).</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>Whether a mouse button is held.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When <paramref name="button"/> is not 0, 1 or 2.</exception>
    public bool GetButton(int button) => Buttons[CheckButton(button)];

    /// <summary>Holds or lets go of a mouse button.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When <paramref name="button"/> is not 0, 1 or 2.</exception>
    public void SetButton(int button, bool held) => Buttons[CheckButton(button)] = held;

    /// <summary>Whether a key is held.</summary>
    public bool GetKey(Key key) => Keys[PointerInput.CheckKey(key)];

    /// <summary>Holds or lets go of a key.</summary>
    public void SetKey(Key key, bool held) => Keys[PointerInput.CheckKey(key)] = held;

    /// <summary>Reports that a key went down since the last frame, held now or already let go (a press quicker than a
    /// frame): the frame sees it pressed, and the next one released unless it is held.</summary>
    public void PressKey(Key key) => KeysPressed[PointerInput.CheckKey(key)] = true;

    /// <summary>Forgets the presses reported with <see cref="PressKey"/>; the host calls it once they are fed.</summary>
    public void ClearKeyPresses() => Array.Clear(KeysPressed);

    /// <summary>Lets go of everything and clears the wheel and touches; the mouse stays where it is.</summary>
    public void Clear()
    {
        Array.Clear(Buttons);
        Array.Clear(Keys);
        Array.Clear(KeysPressed);
        Touches.Clear();
        Characters.Clear();
        Wheel = Vector2.Zero;
    }

    private static int CheckButton(int button)
    {
        if ((uint)button >= MouseButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        return button;
    }
}
