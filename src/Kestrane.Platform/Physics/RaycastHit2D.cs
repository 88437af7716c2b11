using System.Numerics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Physics;

/// <summary>Where a 2D ray met a collider; <see cref="Collider"/> is null when it met none.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    /// <summary>The hit collider's transform, or null.</summary>
    public Transform? Transform => Collider?.Transform;

    /// <summary>Whether the ray met a collider.</summary>
    public bool IsHit => Collider is not null;
}
