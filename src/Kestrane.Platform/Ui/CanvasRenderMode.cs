namespace Kestrane.Platform.Ui;

/// <summary>How a canvas is placed on the screen.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn by a camera, laid out in screen pixels like an overlay; drawn below overlay canvases.</summary>
    ScreenSpaceCamera,
}
