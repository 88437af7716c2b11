using System.Numerics;

namespace Kestrane.Platform.Cameras;

/// <summary>A camera pose and lens: what virtual cameras produce and blends mix.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float OrthographicSize)
{
    /// <summary>The mix of two states, <paramref name="t"/> from 0 (a) to 1 (b).</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t)
        => new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t);
}
