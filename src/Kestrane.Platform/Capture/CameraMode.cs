namespace Kestrane.Platform.Capture;

/// <summary>A frame size and rate a camera can deliver.</summary>
public readonly record struct CameraMode(int Width, int Height, int Fps)
{
    /// <summary>The mode of <paramref name="modes"/> closest to the request: nearest pixel count, then nearest rate.</summary>
    /// <exception cref="ArgumentException">When there is no mode.</exception>
    public static CameraMode Nearest(IReadOnlyList<CameraMode> modes, int width, int height, int fps)
    {
        if (modes.Count == 0) throw new ArgumentException("The camera offers no mode.", nameof(modes));
        var wanted = (long)width * height;
        return modes.OrderBy(m => Math.Abs((long)m.Width * m.Height - wanted)).ThenBy(m => Math.Abs(m.Fps - fps)).First();
    }
}
