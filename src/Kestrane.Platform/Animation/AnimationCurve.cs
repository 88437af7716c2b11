namespace Kestrane.Platform.Animation;

/// <summary>
/// A curve through keyframes, cubic Hermite between each pair (using the left key's out-slope and the right key's
/// in-slope), and flat beyond the first and last keys.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>The keyframes in time order.</summary>
    public Keyframe[] Keys = [];

    /// <summary>An empty curve (evaluates to 0).</summary>
    public AnimationCurve() { }

    /// <summary>A curve through the keys, sorted by time.</summary>
    public AnimationCurve(params Keyframe[] keys) => Keys = [.. keys.OrderBy(k => k.Time)];

    /// <summary>From (t0, v0) to (t1, v1), flat at both ends: 3t² − 2t³ on the unit square.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>The straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * dt * a.OutTangent
             + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * dt * b.InTangent;
    }
}
