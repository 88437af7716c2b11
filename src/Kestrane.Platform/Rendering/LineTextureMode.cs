namespace Kestrane.Platform.Rendering;

/// <summary>How a line lays its texture along itself.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole line.</summary>
    Stretch = 0,

    /// <summary>Repeated every <see cref="LineRenderer.TileLength"/> world units.</summary>
    Tile = 1,
}
