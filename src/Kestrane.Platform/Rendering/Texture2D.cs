namespace Kestrane.Platform.Rendering;

/// <summary>
/// An image in memory: RGBA bytes, top row first. The render backend uploads it on the main thread when it is
/// first drawn and keeps its own handle in <see cref="BackendHandle"/>; <see cref="Version"/> tells it to upload again.
/// </summary>
public sealed class Texture2D
{
    /// <summary>Creates a texture from pixels.</summary>
    /// <exception cref="ArgumentException">When the pixel count does not match the size.</exception>
    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}': expected {width}x{height}x4 bytes, got {rgba.Length}.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>The texture's name (its address for loaded assets).</summary>
    public string Name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Raised by <see cref="MarkChanged"/> edits; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Whatever the render backend keeps for this texture; null until first drawn.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Tells the backend that <see cref="Pixels"/> changed.</summary>
    public void MarkChanged() => Version++;

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Width}x{Height})";
}
