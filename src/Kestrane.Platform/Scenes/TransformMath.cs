/*
 * Converts between Euler degrees and quaternions; the way back takes pitch from its sine, picks a
 * general or near-vertical formula by it, then wraps each angle, so -90 returns as 270.
 */
using System.Numerics;

namespace Kestrane.Platform.Scenes;

/// <summary>Euler-angle conversions in degrees, rotating about z, then x, then y.</summary>
public static class TransformMath
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>A rotation from Euler angles in degrees.</summary>
    public static Quaternion FromEulerDegrees(Vector3 euler)
        => Quaternion.CreateFromYawPitchRoll(euler.Y * Deg2Rad, euler.X * Deg2Rad, euler.Z * Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        // Near ±90° pitch, yaw and roll turn about one axis and only their combination is
        // recoverable, so yaw takes it all: (90, 50, 20) returns as about (90, 30, 0). This also
        // keeps Asin's argument inside [-1, 1].
        if (MathF.Abs(sinPitch) >= 0.9999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        // Adding 360 to a tiny negative such as -1e-6 rounds to 360 itself, which must become 0 to
        // stay in range.
        return MathF.Abs(d - 360f) < 1e-4f ? 0f : d;
    }
}
