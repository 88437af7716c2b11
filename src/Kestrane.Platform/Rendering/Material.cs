namespace Kestrane.Platform.Rendering;

/// <summary>
/// A shader with values for its properties, by property name ("_Color", "_Alpha", "_Tint"…), and a main texture.
/// Setting a property the shader does not declare keeps the value (it is simply not read when drawing).
/// </summary>
public sealed class Material
{
    /// <summary>The name of the main colour property.</summary>
    public const string ColorProperty = "_Color";

    private readonly List<(string Name, float Value)> _floats = [];
    private readonly List<(string Name, Color Value)> _colors = [];
    private readonly List<(string Name, Texture? Value)> _textures = [];
    private readonly List<(string Name, System.Numerics.Vector2 Value)> _offsets = [];

    /// <summary>The name of the main texture property.</summary>
    public const string MainTextureProperty = "_MainTex";

    /// <summary>A material of a shader, with the shader's defaults.</summary>
    public Material(Shader shader, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = name ?? shader.Name;
        _floats.AddRange(shader.FloatProperties);
        _colors.AddRange(shader.ColorProperties);
    }

    /// <summary>A material of a registered shader.</summary>
    /// <exception cref="ArgumentException">When no shader of that name is registered.</exception>
    public Material(string shaderName, string? name = null)
        : this(Shader.Find(shaderName) ?? throw new ArgumentException($"There is no shader named '{shaderName}'; see the names on Shader.", nameof(shaderName)), name)
    {
    }

    /// <summary>A copy of <paramref name="source"/> (its own property values, same shader and texture).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        MainTexture = source.MainTexture;
        RenderQueue = source.RenderQueue;
        _floats.AddRange(source._floats);
        _colors.AddRange(source._colors);
        _textures.AddRange(source._textures);
        _offsets.AddRange(source._offsets);
    }

    /// <summary>The material's name.</summary>
    public string Name { get; set; }

    /// <summary>The shader.</summary>
    public Shader Shader { get; }

    /// <summary>The texture drawn by mesh renderers (sprites bring their own).</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Kept for callers that order by queue; drawing order comes from sorting layers.</summary>
    public int RenderQueue { get; set; } = 3000;

    /// <summary>Raised by every change, so a backend can tell whether its uniforms are stale.</summary>
    public int Version { get; private set; }

    /// <summary>The "_Color" property.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>Number of float properties held.</summary>
    public int FloatCount => _floats.Count;

    /// <summary>Number of colour properties held.</summary>
    public int ColorCount => _colors.Count;

    /// <summary>The float property at an index (for backends, without allocating).</summary>
    public (string Name, float Value) GetFloatAt(int index) => _floats[index];

    /// <summary>The colour property at an index (for backends, without allocating).</summary>
    public (string Name, Color Value) GetColorAt(int index) => _colors[index];

    /// <summary>Number of texture properties held (besides <see cref="MainTexture"/>).</summary>
    public int TextureCount => _textures.Count;

    /// <summary>The texture property at an index (for backends, without allocating).</summary>
    public (string Name, Texture? Value) GetTextureAt(int index) => _textures[index];

    /// <summary>Whether the shader declares the property or a value was set for it.</summary>
    public bool HasProperty(string name)
        => IndexOf(_floats, name) >= 0 || IndexOf(_colors, name) >= 0 || IndexOf(_textures, name) >= 0 || Shader.HasProperty(name);

    /// <summary>A float property; 0 when it has no value.</summary>
    public float GetFloat(string name)
    {
        var i = IndexOf(_floats, name);
        return i < 0 ? 0f : _floats[i].Value;
    }

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = IndexOf(_floats, name);
        if (i < 0) _floats.Add((name, value));
        else _floats[i] = (name, value);
        Version++;
    }

    /// <summary>A colour property; white when it has no value.</summary>
    public Color GetColor(string name)
    {
        var i = IndexOf(_colors, name);
        return i < 0 ? Color.White : _colors[i].Value;
    }

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = IndexOf(_colors, name);
        if (i < 0) _colors.Add((name, value));
        else _colors[i] = (name, value);
        Version++;
    }

    /// <summary>A texture property by name ("_MainTex" is <see cref="MainTexture"/>); null when it has none.</summary>
    public Texture? GetTexture(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == MainTextureProperty) return MainTexture;
        var i = IndexOf(_textures, name);
        return i < 0 ? null : _textures[i].Value;
    }

    /// <summary>Sets a texture property by name ("_MainTex" sets <see cref="MainTexture"/>); null removes it.</summary>
    public void SetTexture(string name, Texture? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == MainTextureProperty) MainTexture = value;
        else
        {
            var i = IndexOf(_textures, name);
            if (i < 0) _textures.Add((name, value));
            else _textures[i] = (name, value);
        }
        Version++;
    }

    /// <summary>How far a texture property's picture is shifted, in texture widths and heights ((0, 0) unless set).
    /// Renderers that lay texture coordinates along their shape (lines) read it.</summary>
    public System.Numerics.Vector2 GetTextureOffset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = IndexOf(_offsets, name);
        return i < 0 ? System.Numerics.Vector2.Zero : _offsets[i].Value;
    }

    /// <summary>Sets the shift of a texture property's picture.</summary>
    public void SetTextureOffset(string name, System.Numerics.Vector2 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = IndexOf(_offsets, name);
        if (i < 0) _offsets.Add((name, value));
        else _offsets[i] = (name, value);
        Version++;
    }

    private static int IndexOf<T>(List<(string Name, T Value)> list, string name)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].Name == name) return i;
        return -1;
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Shader.Name})";
}
