using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// An input field that reports when its keyboard session is done (on a desktop, Enter), in every frame that status
/// lasts; a cancelled session does not report. Runs in the field's own update.
/// </summary>
public class UiInputField : InputField
{
    /// <summary>The parameterless event raised when the keyboard is done.</summary>
    public class KeyboardDoneEvent : UiEvent
    {
    }

    private KeyboardDoneEvent m_keyboardDone = new();

    public KeyboardDoneEvent onKeyboardDone
    {
        get => m_keyboardDone;
        set => m_keyboardDone = value ?? new KeyboardDoneEvent();
    }

    protected override void Update()
    {
        base.Update();
        if (Keyboard is { Status: TouchScreenKeyboardStatus.Done }) m_keyboardDone.Invoke();
    }
}
