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

    /// <summary>Puts the headless defaults back.</summary>
    public static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        Dpi = DefaultDpi;
    }
}
