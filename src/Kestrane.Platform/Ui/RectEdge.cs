namespace Kestrane.Platform.Ui;

/// <summary>An edge of a parent rectangle.</summary>
public enum RectEdge
{
    /// <summary>The left edge.</summary>
    Left,

    /// <summary>The right edge.</summary>
    Right,

    /// <summary>The top edge.</summary>
    Top,

    /// <summary>The bottom edge.</summary>
    Bottom,
}
