namespace Kestrane.Platform.Ui;

/// <summary>How a canvas scaler picks the scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed factor.</summary>
    ConstantPixelSize,

    /// <summary>A factor from the screen size against a reference resolution.</summary>
    ScaleWithScreenSize,
}
