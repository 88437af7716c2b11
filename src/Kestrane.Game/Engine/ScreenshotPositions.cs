namespace Kestrane.Game.Engine;

/// <summary>Authored camera placements for store screenshots.</summary>
public class ScreenshotPositions
{
    public float cameraSize = 15f;
    public List<ScreenshotPosition> positions = [];
}
