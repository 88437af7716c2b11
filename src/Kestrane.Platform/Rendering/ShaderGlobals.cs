namespace Kestrane.Platform.Rendering;

/// <summary>Textures bound by name for every shader (such as a grab of the screen), set by render passes.</summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);

    /// <summary>Binds (or, with null, unbinds) a global texture.</summary>
    public static void SetTexture(string name, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Textures)
        {
            if (texture is null) Textures.Remove(name);
            else Textures[name] = texture;
        }
    }

    /// <summary>The global texture of that name, or null.</summary>
    public static Texture? GetTexture(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Textures) return Textures.GetValueOrDefault(name);
    }

    /// <summary>Unbinds every global texture.</summary>
    public static void Clear()
    {
        lock (Textures) Textures.Clear();
    }
}
