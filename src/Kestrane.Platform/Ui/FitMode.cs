namespace Kestrane.Platform.Ui;

/// <summary>What a content-size fitter sets a size to.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,

    /// <summary>The minimum layout size.</summary>
    MinSize,

    /// <summary>The preferred layout size.</summary>
    PreferredSize,
}
