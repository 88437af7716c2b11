namespace Kestrane.Platform.Rendering;

/// <summary>A texture cameras can draw into (<see cref="Camera.TargetTexture"/>) and renderers can then sample.</summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;

    /// <summary>Creates a render target of a size in pixels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When a side is not positive.</exception>
    public RenderTexture(int width, int height, string name = "RenderTexture") : base(name)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
    }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int DepthBufferBits { get; set; }

    /// <summary>The colour format; the only one: 8 bits per channel RGBA, unsigned normalised.</summary>
    public RenderTextureFormat Format { get; set; } = RenderTextureFormat.Rgba8UNorm;

    /// <summary>How samples between texels are taken.</summary>
    public TextureFilterMode FilterMode { get; set; } = TextureFilterMode.Bilinear;

    /// <summary>What coordinates outside 0..1 sample.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Whether mipmaps are made; the backend makes none.</summary>
    public bool UseMipMap { get; set; }

    /// <summary>Anisotropic filtering level; 0 for none.</summary>
    public int AnisoLevel { get; set; }

    /// <summary>Whether the texture follows a dynamic resolution scale; never, here.</summary>
    public bool UseDynamicScale { get; set; }

    /// <inheritdoc />
    public override int Width => _width;

    /// <inheritdoc />
    public override int Height => _height;

    /// <summary>Changes the size; the content is lost and rebuilt by the backend at the next draw.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When a side is not positive.</exception>
    public void Resize(int width, int height)
    {
        CheckSize(width, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Version++;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}.");
    }
}
