namespace Kestrane.Platform.Input;

/// <summary>How the mouse cursor is held by the window.</summary>
public enum CursorLockMode
{
    /// <summary>The cursor moves freely.</summary>
    None,

    /// <summary>The cursor is held at the window's centre.</summary>
    Locked,
}
