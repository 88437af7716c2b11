using Kestrane.Platform.Scenes;

namespace Kestrane.Game.DebugTools;

/// <summary>Settings for a frame-load test; holds values only.</summary>
public class FramerateCrasher : Behaviour
{
    public float iterations = 1000f;
    public bool lagActive;
}
