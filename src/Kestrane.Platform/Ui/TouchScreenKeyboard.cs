namespace Kestrane.Platform.Ui;

/// <summary>
/// The text-entry keyboard session of an <see cref="InputField"/>. A desktop has no on-screen keyboard, so the
/// physical keyboard stands for it: Enter is its done key and Escape its cancel key.
/// </summary>
public sealed class TouchScreenKeyboard
{
    internal TouchScreenKeyboard(string text) => Text = text;

    /// <summary>Where the session stands; it stays closed with its final status for the frame after it closed.</summary>
    public TouchScreenKeyboardStatus Status { get; internal set; } = TouchScreenKeyboardStatus.Visible;

    /// <summary>Whether the session is open.</summary>
    public bool Active => Status == TouchScreenKeyboardStatus.Visible;

    /// <summary>The text being edited.</summary>
    public string Text { get; internal set; }
}
