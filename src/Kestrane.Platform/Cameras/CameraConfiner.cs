using System.Numerics;
using Kestrane.Platform.Physics;

namespace Kestrane.Platform.Cameras;

/// <summary>
/// Keeps the view of the virtual camera on its object inside <see cref="BoundingVolume"/>: across the camera's right and
/// up axes, the orthographic view (half height the lens size, half width that times the aspect of the real camera) stays
/// within the box's extent. A view larger than the box is centred on it. The volume may be swapped at any time.
/// </summary>
public sealed class CameraConfiner : Scenes.Behaviour
{
    /// <summary>The box the view stays in.</summary>
    public BoxCollider? BoundingVolume;

    private BoxCollider? _cachedVolume;
    private Matrix4x4 _cachedMatrix;
    private Quaternion _cachedRotation;
    private Vector2 _rightRange;
    private Vector2 _upRange;

    /// <summary>Forgets the extent measured for the current volume; it is measured again at the next update.</summary>
    public void InvalidateCache() => _cachedVolume = null;

    internal Vector3 Confine(Vector3 position, Quaternion rotation, float orthographicSize, float aspect)
    {
        var volume = BoundingVolume;
        if (volume is null || volume.IsDestroyed) return position;
        Measure(volume, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var halfHeight = MathF.Max(orthographicSize, 0f);
        var halfWidth = halfHeight * aspect;
        var x = Vector3.Dot(position, right);
        var y = Vector3.Dot(position, up);
        var cx = Clamp(x, _rightRange, halfWidth);
        var cy = Clamp(y, _upRange, halfHeight);
        return position + right * (cx - x) + up * (cy - y);
    }

    private static float Clamp(float value, Vector2 range, float half)
    {
        var lo = range.X + half;
        var hi = range.Y - half;
        return lo > hi ? (range.X + range.Y) / 2f : Math.Clamp(value, lo, hi);
    }

    private void Measure(BoxCollider volume, Quaternion rotation)
    {
        var m = volume.Transform.LocalToWorldMatrix;
        if (ReferenceEquals(volume, _cachedVolume) && m == _cachedMatrix && rotation == _cachedRotation) return;
        _cachedVolume = volume;
        _cachedMatrix = m;
        _cachedRotation = rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var half = volume.Size / 2f;
        _rightRange = new Vector2(float.PositiveInfinity, float.NegativeInfinity);
        _upRange = new Vector2(float.PositiveInfinity, float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var local = volume.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var world = Vector3.Transform(local, m);
            var r = Vector3.Dot(world, right);
            var u = Vector3.Dot(world, up);
            _rightRange = new Vector2(MathF.Min(_rightRange.X, r), MathF.Max(_rightRange.Y, r));
            _upRange = new Vector2(MathF.Min(_upRange.X, u), MathF.Max(_upRange.Y, u));
        }
    }
}
