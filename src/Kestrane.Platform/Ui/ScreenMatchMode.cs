namespace Kestrane.Platform.Ui;

/// <summary>How a screen of another aspect than the reference resolution is matched.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends the width and height ratios on a logarithmic scale by the match weight.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The smaller ratio: the whole reference area stays visible.</summary>
    Expand = 1,

    /// <summary>The larger ratio: the reference area fills the screen and may be cropped.</summary>
    Shrink = 2,
}
