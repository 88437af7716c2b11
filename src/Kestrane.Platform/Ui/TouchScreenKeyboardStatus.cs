namespace Kestrane.Platform.Ui;

/// <summary>Where a text-entry keyboard session stands.</summary>
public enum TouchScreenKeyboardStatus
{
    /// <summary>Open: the player is typing.</summary>
    Visible,

    /// <summary>Closed by the done key (Enter on a desktop).</summary>
    Done,

    /// <summary>Closed by the cancel key (Escape on a desktop).</summary>
    Canceled,

    /// <summary>Closed because the field lost the focus.</summary>
    LostFocus,
}
