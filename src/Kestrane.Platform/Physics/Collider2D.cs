using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Physics;

/// <summary>
/// A 2D shape on the x/y plane that 2D ray casts and overlaps find, while enabled on an active object. Its shape follows
/// its transform (position, rotation about z and scale); <see cref="Offset"/> moves it in the object's local space.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>The shape's centre in local space.</summary>
    public Vector2 Offset;

    /// <summary>A trigger rather than a solid shape (the queries find both).</summary>
    public bool IsTrigger;

    /// <summary>The box the shape covers in the world (z is the object's, with no depth).</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether a world point lies inside the shape (edges included).</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>Where a ray (unit direction) first meets the shape: distance 0 when it starts inside.</summary>
    // Order of first enabling in the runtime, for stable query order.
    internal long Sequence;

    internal abstract bool CastRay(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal);

    internal static Vector2 ToLocal(in Matrix4x4 inverse, Vector2 p, float z)
    {
        var l = Vector3.Transform(new Vector3(p, z), inverse);
        return new Vector2(l.X, l.Y);
    }

    protected internal override void OnEnable() => Runtime.Require().PhysicsWorld.Add(this);

    protected internal override void OnDisable() => Runtime.Current?.PhysicsWorld.Remove(this);
}
