using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Input;
using Raylib_cs;

namespace Kestrane.Desktop;

/// <summary>
/// Reads the window's mouse, wheel and keyboard once a frame into the platform input (the host keeps
/// <see cref="Screen"/> up to date). The window reports no touches (GLFW has none), so the left mouse button
/// is finger 0. Positions go from Raylib's top-left origin to the platform's bottom-left one.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    // Raylib's key codes stay below 512 (KeyboardKey.Menu is 348).
    private const int RaylibKeyCount = 512;
    private readonly InputState _state = new();
    private readonly bool[] _pressed = new bool[RaylibKeyCount];
    private bool _cursorVisible = true;
    private CursorLockMode _cursorLock;

    public void Poll()
    {
        ApplyCursor();
        var height = Screen.Height;
        var mouse = Raylib.GetMousePosition();
        _state.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        _state.Wheel = Raylib.GetMouseWheelMoveV();
        _state.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        _state.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        _state.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        _state.ClearKeyPresses();
        foreach (var (key, raylibKey) in KeyMap)
        {
            _state.SetKey(key, Raylib.IsKeyDown(raylibKey));
            if (WasPressed(raylibKey)) _state.PressKey(key);
        }
        ReadTypedCharacters();
        PointerInput.Feed(_state);
    }

    /// <summary>Empties Raylib's queue of the keys pressed in its last event poll: the key states alone miss a key
    /// pressed and let go within one poll. Call once after each poll (the end of a drawn frame).</summary>
    public void ReadPressedKeys()
    {
        Array.Clear(_pressed);
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if ((uint)key < RaylibKeyCount) _pressed[key] = true;
    }

    /// <summary>Whether the key was pressed in the last event poll (<see cref="ReadPressedKeys"/>), however short the press.</summary>
    public bool WasPressed(KeyboardKey key) => (uint)key < RaylibKeyCount && _pressed[(int)key];

    // The game's cursor requests, applied when they change.
    private void ApplyCursor()
    {
        if (Cursor.LockState != _cursorLock)
        {
            _cursorLock = Cursor.LockState;
            if (_cursorLock == CursorLockMode.Locked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            _cursorVisible = _cursorLock != CursorLockMode.Locked;
        }
        if (Cursor.Visible == _cursorVisible) return;
        _cursorVisible = Cursor.Visible;
        if (_cursorVisible) Raylib.ShowCursor();
        else Raylib.HideCursor();
    }

    // Raylib queues typed code points; those beyond the basic plane become surrogate pairs.
    private void ReadTypedCharacters()
    {
        _state.Characters.Clear();
        Span<char> pair = stackalloc char[2];
        for (var codePoint = Raylib.GetCharPressed(); codePoint != 0; codePoint = Raylib.GetCharPressed())
        {
            if (!System.Text.Rune.IsValid(codePoint)) continue;
            var written = new System.Text.Rune(codePoint).EncodeToUtf16(pair);
            for (var i = 0; i < written; i++) _state.Characters.Add(pair[i]);
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
        };
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return [.. map];
    }
}
