namespace Kestrane.Platform.Rendering;

/// <summary>
/// Pass tags of shaders: a renderer whose material's shader has one is left out of the cameras' ordinary drawing and drawn
/// only by a render pass that asks for that tag (<see cref="RenderPassContext.DrawRenderers"/>).
/// </summary>
public static class ShaderPasses
{
    private static readonly Dictionary<string, string[]> Tags = new(StringComparer.Ordinal);

    // Lets the cameras skip the lock for every renderer while no shader has a tag.
    private static volatile bool _any;

    /// <summary>Gives the shader of that name a pass tag.</summary>
    public static void Add(string shaderName, string passTag)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(shaderName);
        ArgumentException.ThrowIfNullOrWhiteSpace(passTag);
        lock (Tags)
        {
            var tags = Tags.GetValueOrDefault(shaderName) ?? [];
            if (Array.IndexOf(tags, passTag) < 0) Tags[shaderName] = [.. tags, passTag];
            _any = true;
        }
    }

    /// <summary>Whether the shader has that pass tag.</summary>
    public static bool Has(Shader shader, string passTag)
    {
        if (!_any) return false;
        lock (Tags) return Tags.TryGetValue(shader.Name, out var tags) && Array.IndexOf(tags, passTag) >= 0;
    }

    /// <summary>Whether the shader has any pass tag (and so is drawn only by passes).</summary>
    public static bool HasAny(Shader shader)
    {
        if (!_any) return false;
        lock (Tags) return Tags.ContainsKey(shader.Name);
    }
}
