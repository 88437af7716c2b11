using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace qor.world;

/// <summary>Moves <see cref="target"/> toward the path node after <see cref="idx"/> at <see cref="speed"/> units per
/// second. Does not subscribe itself to the engine manager: whoever places it drives it.</summary>
public class FollowPath : EngineObject
{
    public Path? path;
    public int idx;
    public float speed = 1f;
    public Transform? target;

    public override void updateEngine()
    {
        base.updateEngine();
        if (path is null || target is null || path.nodes.Count == 0) return;
        var goal = path.nodes[path.getNextIndex(idx)];
        var p = target.Position;
        var d = goal - p;
        var step = speed * FrameTime.DeltaTime;
        target.Position = d.Length() <= step ? goal : p + Vector3.Normalize(d) * step;
    }
}
