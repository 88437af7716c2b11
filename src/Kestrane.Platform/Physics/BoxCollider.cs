using System.Numerics;

namespace Kestrane.Platform.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in its object's local space.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's centre in local space.</summary>
    public Vector3 Center;

    /// <summary>The box's size in local space (before the object's scale).</summary>
    public Vector3 Size = Vector3.One;

    internal override ColliderShape GetShape() => ColliderShape.Box(Transform.LocalToWorldMatrix, Center, Size);
}
