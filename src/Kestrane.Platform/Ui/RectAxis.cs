namespace Kestrane.Platform.Ui;

/// <summary>An axis of a rectangle.</summary>
public enum RectAxis
{
    /// <summary>Left to right.</summary>
    Horizontal = 0,

    /// <summary>Bottom to top.</summary>
    Vertical = 1,
}
