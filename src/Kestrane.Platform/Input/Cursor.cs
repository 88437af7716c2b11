namespace Kestrane.Platform.Input;

/// <summary>The mouse cursor's visibility and lock; the host applies them to its window each frame.</summary>
public static class Cursor
{
    /// <summary>Whether the cursor is drawn.</summary>
    public static bool Visible { get; set; } = true;

    /// <summary>Whether the cursor is held at the window's centre.</summary>
    public static CursorLockMode LockState { get; set; }

    /// <summary>Back to a free, visible cursor.</summary>
    public static void Reset()
    {
        Visible = true;
        LockState = CursorLockMode.None;
    }
}
