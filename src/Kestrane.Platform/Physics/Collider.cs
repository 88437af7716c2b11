using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Physics;

/// <summary>
/// A 3D volume that ray casts hit and trigger volumes detect, while enabled on an active object. Its shape follows its
/// transform (position, rotation and scale) at every query. A trigger collider reports bodies that move into it; a solid
/// one only stops rays (bodies are kinematic: nothing is pushed).
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger volume (reports overlaps) rather than a solid one.</summary>
    public bool IsTrigger;

    /// <summary>The box the collider covers in the world.</summary>
    public Bounds Bounds => GetShape().Bounds;

    /// <summary>The body this collider moves with: a <see cref="Rigidbody"/> on its object or a parent, or null.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        var direction = Physics3D.Unit(ray.Direction);
        if (direction is null) return false;
        var shape = GetShape();
        if (!shape.CastRay(ray.Origin, direction.Value, 0f, out var distance, out var normal) || distance > maxDistance) return false;
        hit = new RaycastHit(this, ray.Origin + direction.Value * distance, normal, distance);
        return true;
    }

    /// <summary>The point of the collider's volume nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var shape = GetShape();
        if (shape.IsSphere || shape.IsCapsule)
        {
            var centre = shape.Center;
            if (shape.IsCapsule)
            {
                var t = Math.Clamp(Vector3.Dot(point - shape.Center, shape.AxisY), -shape.Half.Y, shape.Half.Y);
                centre = shape.Center + shape.AxisY * t;
            }
            var offset = point - centre;
            var length = offset.Length();
            return length <= shape.Radius ? point : centre + offset * (shape.Radius / length);
        }
        var local = point - shape.Center;
        var result = shape.Center;
        for (var i = 0; i < 3; i++)
        {
            var axis = shape.Axis(i);
            var half = shape.HalfOf(i);
            result += axis * Math.Clamp(Vector3.Dot(local, axis), -half, half);
        }
        return result;
    }

    // Order of first enabling in the runtime, for stable query order.
    internal long Sequence;

    internal abstract ColliderShape GetShape();

    protected internal override void OnEnable() => Runtime.Require().PhysicsWorld.Add(this);

    protected internal override void OnDisable() => Runtime.Current?.PhysicsWorld.Remove(this);
}
