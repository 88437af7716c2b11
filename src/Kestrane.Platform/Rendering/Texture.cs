namespace Kestrane.Platform.Rendering;

/// <summary>
/// Something a renderer can sample: decoded pixels (<see cref="Texture2D"/>) or a render target (<see cref="RenderTexture"/>).
/// The render backend keeps its own GPU object in <see cref="BackendHandle"/> and frees it when the texture is disposed.
/// </summary>
public abstract class Texture : IDisposable
{
    /// <summary>Creates a texture of a name.</summary>
    protected Texture(string name) => Name = name;

    /// <summary>The texture's name (its address for loaded assets).</summary>
    public string Name { get; set; }

    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>Raised by every change the backend must upload or rebuild; the backend compares it with what it holds.</summary>
    public int Version { get; protected set; }

    /// <summary>Whatever the render backend keeps for this texture; null until first drawn.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Whether <see cref="Dispose"/> ran; a disposed texture is drawn as nothing.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Gives the backend's handle back (on the main thread, at the next frame) and marks the texture disposed.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (BackendHandle is not null) Graphics.Backend?.ReleaseTexture(this);
        GC.SuppressFinalize(this);
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Width}x{Height})";
}
