namespace Kestrane.Platform.Rendering;

/// <summary>
/// What a <see cref="RenderPass"/> works with inside a camera's pass: the camera and its target's size, temporary render
/// textures by name (pooled, so a steady frame allocates nothing), a copy of the camera's target, and the drawing of the
/// renderers of a shader pass tag.
/// </summary>
public sealed class RenderPassContext
{
    private sealed class Temporary
    {
        public required string Name;
        public required RenderTexture Texture;
        public bool InUse;
    }

    private readonly List<Temporary> _temporaries = [];
    private readonly WorldRenderer _renderer;

    internal RenderPassContext(WorldRenderer renderer, IRenderBackend backend)
    {
        _renderer = renderer;
        Backend = backend;
    }

    /// <summary>The backend to draw through.</summary>
    public IRenderBackend Backend { get; }

    /// <summary>The camera being drawn.</summary>
    public Camera Camera { get; internal set; } = null!;

    /// <summary>Width in pixels of the camera's target (its texture, or the screen).</summary>
    public int TargetWidth => Camera.TargetWidth;

    /// <summary>Height in pixels of the camera's target.</summary>
    public int TargetHeight => Camera.TargetHeight;

    /// <summary>A render texture of that name and size for this frame, until <see cref="ReleaseTemporary"/>.</summary>
    public RenderTexture GetTemporary(string name, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var t in _temporaries)
        {
            if (t.InUse || t.Name != name) continue;
            if (t.Texture.Width != width || t.Texture.Height != height) t.Texture.Resize(width, height);
            t.InUse = true;
            return t.Texture;
        }
        var created = new Temporary { Name = name, Texture = new RenderTexture(width, height, name), InUse = true };
        _temporaries.Add(created);
        return created.Texture;
    }

    /// <summary>Gives back the temporary textures of that name.</summary>
    public void ReleaseTemporary(string name)
    {
        foreach (var t in _temporaries)
            if (t.Name == name) t.InUse = false;
    }

    /// <summary>Whether a temporary texture of that name is taken.</summary>
    public bool IsTemporaryInUse(string name)
    {
        foreach (var t in _temporaries)
            if (t.InUse && t.Name == name) return true;
        return false;
    }

    /// <summary>Copies what the camera's target holds so far into <paramref name="destination"/>.</summary>
    public void CopyCameraTarget(RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Backend.CopyTarget(destination);
    }

    /// <summary>Draws the camera's renderers whose material's shader has <paramref name="passTag"/>, in the cameras' order
    /// (sorting layer, order in layer, back to front), those of the transparent queues (2501 to 5000) only.</summary>
    public void DrawRenderers(string passTag)
    {
        ArgumentNullException.ThrowIfNull(passTag);
        _renderer.DrawTagged(passTag);
    }
}
