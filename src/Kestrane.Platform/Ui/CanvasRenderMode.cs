namespace Kestrane.Platform.Ui;

/// <summary>How a canvas is placed and which pass draws it.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Laid out over the pixel rectangle of its camera's viewport and drawn in that camera's pass, after the
    /// camera's renderers (below every overlay canvas); without a camera it is an overlay.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the world, drawn by every camera that sees the canvas's layer, into the camera's target.</summary>
    WorldSpace,
}
