using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (unit length).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point at <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
