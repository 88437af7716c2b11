namespace Kestrane.Platform.App;

/// <summary>
/// The size and density of the game's drawing surface, in pixels. The host sets them when the window opens
/// or changes size; headless runs keep 1280 × 720 at 96 dpi.
/// </summary>
public static class Screen
{
    /// <summary>Width used when no host has set one.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>Height used when no host has set one.</summary>
    public const int DefaultHeight = 720;

    /// <summary>Density used when no host has set one.</summary>
    public const float DefaultDpi = 96f;

    /// <summary>Width in pixels.</summary>
    public static int Width { get; private set; } = DefaultWidth;

    /// <summary>Height in pixels.</summary>
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Pixels per inch.</summary>
    public static float Dpi { get; private set; } = DefaultDpi;

    /// <summary>Whether the window fills the screen.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>The modes the monitor offers, as the host lists them; the window's size alone when none is known.</summary>
    public static IReadOnlyList<Resolution> Resolutions => _resolutions.Count > 0 ? _resolutions : [CurrentResolution];

    /// <summary>The window's size.</summary>
    public static Resolution CurrentResolution => new(Width, Height);

    /// <summary>A size and full-screen state asked by <see cref="SetResolution"/> that the host has not applied yet.</summary>
    public static (Resolution Size, bool FullScreen)? PendingResolution { get; private set; }

    private static IReadOnlyList<Resolution> _resolutions = [];

    /// <summary>Width ÷ height.</summary>
    public static float Aspect => (float)Width / Height;

    /// <summary>Sets the surface size in pixels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When a side is not positive.</exception>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    /// <summary>Sets the density in pixels per inch.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When not positive.</exception>
    public static void SetDpi(float dpi)
    {
        if (!(dpi > 0f)) throw new ArgumentOutOfRangeException(nameof(dpi), dpi, "The density must be a positive number of pixels per inch.");
        Dpi = dpi;
    }

    /// <summary>Sets the modes the monitor offers (the host calls it).</summary>
    public static void SetResolutions(IReadOnlyList<Resolution> resolutions) => _resolutions = resolutions ?? throw new ArgumentNullException(nameof(resolutions));

    /// <summary>Asks the host to size the window (or the screen, in full screen); applied at the start of a frame.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When a side is not positive.</exception>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        PendingResolution = (new Resolution(width, height), fullScreen);
    }

    /// <summary>The pending request, cleared (the host calls it when applying).</summary>
    public static (Resolution Size, bool FullScreen)? TakePendingResolution()
    {
        var pending = PendingResolution;
        PendingResolution = null;
        return pending;
    }

    /// <summary>Puts the headless defaults back.</summary>
    public static void Reset()
    {
        _resolutions = [];
        PendingResolution = null;
        Width = DefaultWidth;
        Height = DefaultHeight;
        Dpi = DefaultDpi;
    }
}
