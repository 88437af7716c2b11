/*
 * Treats vectors as equal when their distance is below 1e-3, and gives each the same hash, so
 * near-equal vectors can't differ in hash code.
 */
using System.Numerics;

namespace Kestrane.Tests.Platform.Serialization.Fixtures;

/// <summary>Compares vectors component-wise within 1e-3.</summary>
public sealed class VectorTolerance : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    public int GetHashCode(Vector3 v) => 0;
}
