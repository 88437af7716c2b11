namespace Kestrane.Platform.Rendering;

/// <summary>
/// A TrueType font file. The render backend rasterises it at the pixel sizes text is drawn at and keeps those
/// in <see cref="BackendHandle"/>; the host sets <see cref="Default"/> at start-up.
/// </summary>
public sealed class Font(string name, string filePath)
{
    /// <summary>The font used when a text component names none; set by the host.</summary>
    public static Font? Default { get; set; }

    /// <summary>The font's name (its address for loaded assets).</summary>
    public string Name { get; } = name;

    /// <summary>Full path of the TrueType file.</summary>
    public string FilePath { get; } = filePath;

    /// <summary>Whatever the render backend keeps for this font; null until first drawn.</summary>
    public object? BackendHandle { get; set; }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({FilePath})";
}
