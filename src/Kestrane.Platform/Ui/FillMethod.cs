namespace Kestrane.Platform.Ui;

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Left to right (or right to left from origin 1).</summary>
    Horizontal,

    /// <summary>Bottom to top (or top to bottom from origin 1).</summary>
    Vertical,

    /// <summary>A quarter turn around a corner.</summary>
    Radial90,

    /// <summary>A half turn around an edge's middle.</summary>
    Radial180,

    /// <summary>A full turn around the centre.</summary>
    Radial360,
}
