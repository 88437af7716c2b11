namespace Kestrane.Platform.Ui;

/// <summary>The look state of a selectable.</summary>
public enum SelectionState
{
    /// <summary>At rest.</summary>
    Normal,

    /// <summary>A pointer is over it.</summary>
    Highlighted,

    /// <summary>A pointer is pressed on it.</summary>
    Pressed,

    /// <summary>Not interactable.</summary>
    Disabled,
}
