namespace Kestrane.Platform.Rendering;

/// <summary>The size and density of the screen (the window's drawable area); the host updates it every frame.</summary>
public static class ScreenInfo
{
    /// <summary>The size used until a host reports one.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>Width in pixels.</summary>
    public static int Width { get; private set; } = DefaultWidth;

    /// <summary>Height in pixels.</summary>
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Dots per inch.</summary>
    public static float Dpi { get; private set; } = 96f;

    /// <summary>Whether the window fills the screen.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>Width ÷ height.</summary>
    public static float Aspect => (float)Width / Height;

    /// <summary>Sets the size and density.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When a side or the density is not positive.</exception>
    public static void Set(int width, int height, float dpi)
    {
        if (width <= 0 || height <= 0 || !(dpi > 0))
            throw new ArgumentOutOfRangeException(nameof(width), $"Screen size {width}x{height} at {dpi} dpi is not valid.");
        Width = width;
        Height = height;
        Dpi = dpi;
    }
}
