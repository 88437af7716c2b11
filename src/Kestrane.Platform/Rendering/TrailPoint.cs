using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>A point a <see cref="TrailRenderer"/> left: where, and at what game time.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Time);
