namespace Kestrane.Platform.Rendering;

/// <summary>The values a material held when a call was drawn with it (recorded by <see cref="HeadlessRenderBackend"/>).</summary>
public sealed class MaterialValues
{
    internal MaterialValues(Material material)
    {
        Material = material;
        Shader = material.Shader.Name;
        for (var i = 0; i < material.FloatCount; i++)
        {
            var (name, value) = material.GetFloatAt(i);
            Floats[name] = value;
        }
        for (var i = 0; i < material.ColorCount; i++)
        {
            var (name, value) = material.GetColorAt(i);
            Colors[name] = value;
        }
        for (var i = 0; i < material.TextureCount; i++)
        {
            var (name, value) = material.GetTextureAt(i);
            Textures[name] = value;
        }
        Textures[Material.MainTextureProperty] = material.MainTexture;
    }

    /// <summary>The material drawn with.</summary>
    public Material Material { get; }

    /// <summary>Its shader's name.</summary>
    public string Shader { get; }

    /// <summary>Float properties by name.</summary>
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    /// <summary>Colour properties by name.</summary>
    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);

    /// <summary>Texture properties by name, "_MainTex" included.</summary>
    public Dictionary<string, Texture?> Textures { get; } = new(StringComparer.Ordinal);
}
