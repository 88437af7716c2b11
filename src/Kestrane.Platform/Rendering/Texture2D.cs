namespace Kestrane.Platform.Rendering;

/// <summary>
/// An image in memory: RGBA bytes, top row first. The render backend uploads it on the main thread when it is
/// first drawn and keeps its own handle in <see cref="Texture.BackendHandle"/>; <see cref="Texture.Version"/> tells it to upload again.
/// A texture that can read its pixels again (a loaded picture) lets the backend drop them once they are on the GPU.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int _width;
    private readonly int _height;
    private readonly Func<byte[]>? _reread;
    private byte[]? _pixels;

    /// <summary>Creates a texture from pixels.</summary>
    /// <exception cref="ArgumentException">When the pixel count does not match the size.</exception>
    public Texture2D(string name, int width, int height, byte[] rgba) : this(name, width, height, rgba, null)
    {
    }

    /// <summary>Creates a texture from pixels that <paramref name="reread"/> gives again (decoding its file) after
    /// <see cref="ReleasePixels"/> let them go.</summary>
    /// <exception cref="ArgumentException">When the pixel count does not match the size.</exception>
    public Texture2D(string name, int width, int height, byte[] rgba, Func<byte[]>? reread) : base(name)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}': expected {width}x{height}x4 bytes, got {rgba.Length}.", nameof(rgba));
        _width = width;
        _height = height;
        _pixels = rgba;
        _reread = reread;
    }

    /// <inheritdoc />
    public override int Width => _width;

    /// <inheritdoc />
    public override int Height => _height;

    /// <summary>RGBA bytes, top row first; read again from their source when they were released.</summary>
    /// <exception cref="InvalidOperationException">When the source no longer gives pixels of the texture's size.</exception>
    public byte[] Pixels => _pixels ??= Reread();

    /// <summary>Whether the pixels are in memory (not released).</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>Lets the pixels go when they can be read again (the backend holds its own copy on the GPU); true when
    /// they went. Textures made from pixels alone keep them.</summary>
    public bool ReleasePixels()
    {
        if (_reread is null) return false;
        _pixels = null;
        return true;
    }

    /// <summary>The colour of one pixel, (0, 0) at the top-left.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When the pixel lies outside the texture.</exception>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside texture '{Name}' ({_width}x{_height}).");
        var i = (y * _width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    private byte[] Reread()
    {
        var rgba = _reread!();
        if (rgba.Length != _width * _height * 4)
            throw new InvalidOperationException($"Texture '{Name}': its source now gives {rgba.Length} bytes, not {_width}x{_height}x4.");
        return rgba;
    }

    /// <summary>Tells the backend that <see cref="Pixels"/> changed.</summary>
    public void MarkChanged() => Version++;
}
