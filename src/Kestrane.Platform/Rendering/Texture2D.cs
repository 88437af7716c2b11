namespace Kestrane.Platform.Rendering;

/// <summary>
/// An image in memory: RGBA bytes, top row first. The render backend uploads it on the main thread when it is
/// first drawn and keeps its own handle in <see cref="Texture.BackendHandle"/>; <see cref="Texture.Version"/> tells it to upload again.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int _width;
    private readonly int _height;

    /// <summary>Creates a texture from pixels.</summary>
    /// <exception cref="ArgumentException">When the pixel count does not match the size.</exception>
    public Texture2D(string name, int width, int height, byte[] rgba) : base(name)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}': expected {width}x{height}x4 bytes, got {rgba.Length}.", nameof(rgba));
        _width = width;
        _height = height;
        Pixels = rgba;
    }

    /// <inheritdoc />
    public override int Width => _width;

    /// <inheritdoc />
    public override int Height => _height;

    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>The colour of one pixel, (0, 0) at the top-left.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When the pixel lies outside the texture.</exception>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside texture '{Name}' ({_width}x{_height}).");
        var i = (y * _width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Tells the backend that <see cref="Pixels"/> changed.</summary>
    public void MarkChanged() => Version++;
}
