using Kestrane.Platform.Rendering;

namespace Kestrane.Game.DebugTools;

/// <summary>A developer text with a touch-sequence solver and its zones.</summary>
public class DebugView : DebugDisplayContent
{
    public object? solver;
    public RectangleF[] zones = [];
}
