namespace Kestrane.Game.Engine;

/// <summary>
/// The one drawing order of the game's screen canvases, back to front: the preload panels, the map's own canvas, the
/// dialog, the title, the menu (with the HUD), then the overlays (vignette, loading screen, spinner). Scene documents
/// give these values to their root canvases; a headless check holds them to this order.
/// </summary>
public static class UiLayers
{
    public const int Preload = -1;
    public const int Map = 10;
    public const int Dialog = 20;
    public const int Title = 30;
    public const int Menu = 40;
    public const int Vignette = 100;
    public const int Loading = 100;
    public const int Spinner = 200;
}
