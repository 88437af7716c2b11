using System.Numerics;

namespace Kestrane.Platform.Input;

/// <summary>
/// A headless input device: holds an <see cref="InputState"/> and feeds it to <see cref="PointerInput"/> in every
/// input phase of a runtime. Tests change the state between frames to press, move and release.
/// Wheel movement, typed characters and key taps are fed once and then cleared.
/// </summary>
public sealed class InputFeeder : IDisposable
{
    private readonly Runtime _runtime;

    /// <summary>Starts feeding <paramref name="runtime"/>.</summary>
    public InputFeeder(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        _runtime.InputPhase += OnInput;
    }

    /// <summary>The state fed in the next frames.</summary>
    public InputState State { get; } = new();

    /// <summary>Moves the mouse.</summary>
    public InputFeeder MoveMouse(Vector2 position)
    {
        State.MousePosition = position;
        return this;
    }

    /// <summary>Moves the mouse and holds the left button.</summary>
    public InputFeeder Press(Vector2 position, int button = 0)
    {
        State.MousePosition = position;
        State.SetButton(button, true);
        return this;
    }

    /// <summary>Lets go of the mouse button where the mouse is.</summary>
    public InputFeeder Release(int button = 0)
    {
        State.SetButton(button, false);
        return this;
    }

    /// <summary>Holds or lets go of a key.</summary>
    public InputFeeder SetKey(Key key, bool held)
    {
        State.SetKey(key, held);
        return this;
    }

    /// <summary>Presses and lets go of a key between two frames, quicker than a frame.</summary>
    public InputFeeder TapKey(Key key)
    {
        State.PressKey(key);
        return this;
    }

    /// <summary>Types <paramref name="text"/> in the next frame.</summary>
    public InputFeeder Type(string text)
    {
        State.Characters.AddRange(text);
        return this;
    }

    /// <summary>Stops feeding.</summary>
    public void Dispose() => _runtime.InputPhase -= OnInput;

    private void OnInput()
    {
        PointerInput.Feed(State);
        State.Wheel = Vector2.Zero;
        State.Characters.Clear();
        State.ClearKeyPresses();
    }
}
