using System.Numerics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Physics;

/// <summary>Where a 3D ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The hit collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The body the hit collider moves with, or null.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
