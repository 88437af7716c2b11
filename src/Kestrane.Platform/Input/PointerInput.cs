using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrane.Platform.Input;

/// <summary>
/// Pointer and keyboard input of the current frame. The host hands the devices' state to <see cref="Feed"/>
/// once per frame, in the runtime's input phase; everything here then answers for that frame.
/// Positions are screen pixels with the origin at the bottom-left and y up (the host converts from its window).
/// When the host reports no real touches, the left mouse button acts as finger 0.
/// "This frame" answers (down, up, wheel) are false or zero in a frame that was not fed.
/// </summary>
public static class PointerInput
{
    /// <summary>Id of the finger played by the left mouse button.</summary>
    public const int MouseFingerId = 0;

    /// <summary>Longest gap between two mouse presses counted as one multi-tap, in unscaled seconds.</summary>
    public const float MultiTapSeconds = 0.3f;

    /// <summary>Farthest distance between two mouse presses counted as one multi-tap, in pixels.</summary>
    public const float MultiTapPixels = 10f;

    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private static readonly bool[] Held = new bool[InputState.MouseButtonCount];
    private static readonly bool[] Down = new bool[InputState.MouseButtonCount];
    private static readonly bool[] Up = new bool[InputState.MouseButtonCount];
    private static readonly bool[] KeyHeld = new bool[KeyCount];
    private static readonly bool[] KeyDown = new bool[KeyCount];
    private static readonly bool[] KeyUp = new bool[KeyCount];
    private static readonly List<Finger> Fingers = [];
    private static readonly List<char> Typed = [];
    private static Runtime? _owner;
    private static int _fedFrame = -1;
    private static Vector2 _mousePosition;
    private static Vector2 _mouseDelta;
    private static Vector2 _wheel;
    private static bool _realTouches;
    private static float _lastPressTime = float.NegativeInfinity;
    private static Vector2 _lastPressPosition;
    private static int _tapCount;

    /// <summary>The mouse position.</summary>
    public static Vector2 MousePosition { get { Sync(); return _mousePosition; } }

    /// <summary>How far the mouse moved since the last fed frame.</summary>
    public static Vector2 MouseDelta => ThisFrame ? _mouseDelta : Vector2.Zero;

    /// <summary>Wheel movement this frame.</summary>
    public static Vector2 Wheel => ThisFrame ? _wheel : Vector2.Zero;

    /// <summary>Characters typed this frame, in order; empty in a frame that was not fed.</summary>
    public static ReadOnlySpan<char> TypedCharacters => ThisFrame ? CollectionsMarshal.AsSpan(Typed) : default;

    /// <summary>Whether the host reported real touches this frame (the mouse is not standing in for a finger).</summary>
    public static bool HasRealTouches { get { Sync(); return _realTouches; } }

    /// <summary>Number of fingers this frame (including those that ended this frame).</summary>
    public static int TouchCount => ThisFrame ? Fingers.Count : 0;

    /// <summary>The finger at <paramref name="index"/> (0 to <see cref="TouchCount"/> − 1).</summary>
    /// <exception cref="ArgumentOutOfRangeException">When the index is out of range.</exception>
    public static Finger GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches this frame.");
        return Fingers[index];
    }

    /// <summary>The finger with <paramref name="id"/> this frame, if there is one.</summary>
    public static bool TryGetFinger(int id, out Finger finger)
    {
        var count = TouchCount;
        for (var i = 0; i < count; i++)
        {
            if (Fingers[i].Id != id) continue;
            finger = Fingers[i];
            return true;
        }
        finger = default;
        return false;
    }

    /// <summary>Whether the mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) { Sync(); return Held[Check(button)]; }

    /// <summary>Whether the mouse button was pressed this frame.</summary>
    public static bool GetMouseButtonDown(int button) => ThisFrame && Down[Check(button)];

    /// <summary>Whether the mouse button was released this frame.</summary>
    public static bool GetMouseButtonUp(int button) => ThisFrame && Up[Check(button)];

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(Key key) { Sync(); return KeyHeld[CheckKey(key)]; }

    /// <summary>Whether the key was pressed this frame.</summary>
    public static bool GetKeyDown(Key key) => ThisFrame && KeyDown[CheckKey(key)];

    /// <summary>Whether the key was released this frame.</summary>
    public static bool GetKeyUp(Key key) => ThisFrame && KeyUp[CheckKey(key)];

    /// <summary>Takes the devices' state for the current frame. Call once per frame from the runtime's input phase.</summary>
    /// <exception cref="InvalidOperationException">When no runtime is running.</exception>
    public static void Feed(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var rt = Runtime.Require();
        Sync();
        _fedFrame = rt.Time.FrameCount;
        for (var i = 0; i < Held.Length; i++)
        {
            var now = state.Buttons[i];
            Down[i] = now && !Held[i];
            Up[i] = !now && Held[i];
            Held[i] = now;
        }
        for (var i = 0; i < KeyHeld.Length; i++)
        {
            // A press let go before the frame still counts: held for this frame.
            var now = state.Keys[i] || (state.KeysPressed[i] && !KeyHeld[i]);
            KeyDown[i] = now && !KeyHeld[i];
            KeyUp[i] = !now && KeyHeld[i];
            KeyHeld[i] = now;
        }
        _mouseDelta = state.MousePosition - _mousePosition;
        _mousePosition = state.MousePosition;
        _wheel = state.Wheel;
        Typed.Clear();
        Typed.AddRange(state.Characters);

        Fingers.Clear();
        _realTouches = state.Touches.Count > 0;
        if (_realTouches)
        {
            Fingers.AddRange(state.Touches);
            return;
        }
        if (Down[0])
        {
            var now = rt.Time.UnscaledTime;
            var near = Vector2.Distance(_lastPressPosition, _mousePosition) <= MultiTapPixels;
            _tapCount = now - _lastPressTime <= MultiTapSeconds && near ? _tapCount + 1 : 1;
            _lastPressTime = now;
            _lastPressPosition = _mousePosition;
            Fingers.Add(new Finger(MouseFingerId, FingerPhase.Began, _mousePosition, Vector2.Zero, _tapCount));
        }
        else if (Held[0])
        {
            var phase = _mouseDelta == Vector2.Zero ? FingerPhase.Stationary : FingerPhase.Moved;
            Fingers.Add(new Finger(MouseFingerId, phase, _mousePosition, _mouseDelta, _tapCount));
        }
        else if (Up[0])
        {
            Fingers.Add(new Finger(MouseFingerId, FingerPhase.Ended, _mousePosition, _mouseDelta, _tapCount));
        }
    }

    /// <summary>Forgets every held button, key and touch.</summary>
    public static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(Down);
        Array.Clear(Up);
        Array.Clear(KeyHeld);
        Array.Clear(KeyDown);
        Array.Clear(KeyUp);
        Fingers.Clear();
        Typed.Clear();
        _fedFrame = -1;
        _mousePosition = _mouseDelta = _wheel = Vector2.Zero;
        _realTouches = false;
        _lastPressTime = float.NegativeInfinity;
        _tapCount = 0;
    }

    internal static int CheckKey(Key key)
    {
        if ((uint)key >= (uint)KeyCount) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key of the Key enum.");
        return (int)key;
    }

    private static bool ThisFrame
    {
        get
        {
            Sync();
            return _owner is not null && _fedFrame == _owner.Time.FrameCount;
        }
    }

    // A new runtime starts with nothing held.
    private static void Sync()
    {
        var rt = Runtime.Current;
        if (rt == _owner) return;
        Reset();
        _owner = rt;
    }

    private static int Check(int button)
    {
        if ((uint)button >= InputState.MouseButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        return button;
    }
}
