namespace Kestrane.Game.Map.Points;

/// <summary>When a map event fires.</summary>
public enum eMapEventTriggers
{
    start = 0,
    afterDialog = 1,
    manual = 2,
}
