namespace Kestrane.Game.Map;

/// <summary>
/// The avatar's walked path, kept in the saved game as the square of its length (<c>achievementSqrDistance</c>), so that
/// the statistics and the hike achievements, which read its square root, get the length itself. The length is summed
/// in double precision and squared back on each step, so long walks do not drift in the float field.
/// </summary>
public static class WalkedDistance
{
    private static double _length;
    private static float _written = float.NaN;

    /// <summary>Adds a step of <paramref name="stepLength"/> units to <paramref name="sqrLength"/> (the square of the walked
    /// length) and returns the new square.</summary>
    public static float add(float sqrLength, float stepLength)
    {
        // A value changed elsewhere (another saved game, a new game) restarts the sum from it.
        if (sqrLength != _written || float.IsNaN(_written)) _length = Math.Sqrt(Math.Max(sqrLength, 0f));
        if (stepLength > 0f && float.IsFinite(stepLength)) _length += stepLength;
        _written = (float)(_length * _length);
        return _written;
    }
}
