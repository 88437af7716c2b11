using System.Numerics;
using Kestrane.Platform.Physics;
using qor.arena;

namespace Kestrane.Game.Framework.Demo;

/// <summary>A crate on the demo runner's lane: its 2D colliders are what the runner meets. Met, it falls over and lets
/// the runner through until <see cref="standUp"/>.</summary>
public class DemoLaneCrate : ArenaLaneObstacle
{
    private bool _fallen;

    public override void fetchColliders() => _colliders = [.. GameObject.GetComponents<Collider2D>()];

    public override bool canBeCollidedWith() => !_fallen;

    public void fallOver()
    {
        _fallen = true;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    }

    public void standUp()
    {
        _fallen = false;
        Transform.Rotation = Quaternion.Identity;
    }
}
