namespace Kestrane.Platform.Rendering;

/// <summary>
/// A named shader the render backend knows, with the float and colour properties it reads and their defaults.
/// The built-in ones are always registered; <see cref="Find"/> looks them up by name.
/// </summary>
public sealed class Shader
{
    /// <summary>Texture × vertex colour × "_Color".</summary>
    public const string SpriteDefault = "Sprites/Default";

    /// <summary>Like the default, with the alpha multiplied by "_Alpha".</summary>
    public const string Fade = "Kestrane/Fade";

    /// <summary>Blends the texture's colour toward "_Tint" by "_Amount", keeping its alpha.</summary>
    public const string Tint = "Kestrane/Tint";

    /// <summary>Darkens toward "_Color" outside a circle ("_CenterX", "_CenterY", "_Radius", "_Softness") by "_Amount", over the quad's UVs.</summary>
    public const string Vignette = "Kestrane/Vignette";

    /// <summary>A screen vignette closing from the edges: "_Progress" 0 shows nothing and 1 covers the whole quad; "_Color1" at the outer edge, "_Color2" at the inner edge.</summary>
    public const string SwapVignette = "Kestrane/SwapVignette";

    /// <summary>Animated value noise ("_Scale", "_Speed") in "_Color", mixed over the texture by "_Amount".</summary>
    public const string Noise = "Kestrane/Noise";

    /// <summary>Blends the texture toward its luminance by "_Amount".</summary>
    public const string Grayscale = "Kestrane/Grayscale";

    /// <summary>A medium ("_MainTex") dissolving over what is drawn below it: "_Progress" 0 shows none of it, 1 all of it;
    /// "_IsIllus" 1 for an illustration sprite, 0 for a camera or video picture.</summary>
    public const string MediaBlend = "Kestrane/MediaBlend";

    /// <summary>The flash wipe of the texture: "_s" 0 to 1 sweeps it in, "_s2" 0 to 1 sweeps it out again, with a light
    /// edge; "_Tex" is the flash camera's picture and "_Tex2" the illustration of an illustration flash.</summary>
    public const string Flash = "Kestrane/Flash";

    /// <summary>The crystal of the crystal game drawn over its picture: "_v2" fill up to the win zone, "_v3" cracks,
    /// "_v4" destruction, "_v5" flash, "_v6" victory, "_v7" 1 once the zone is reached (the facets shimmer).</summary>
    public const string Crystal = "Kestrane/Crystal";

    /// <summary>A moon split between day and night: "_si2" the day share (0 all night, 1 all day), "_si6" its appearance,
    /// "_si11" its halo, "_a1" and "_a2" the day and night waves, "_s" the glow, "_ColorBorder" the rim.</summary>
    public const string Moon = "Kestrane/Moon";

    /// <summary>The chapter-end moon, a disc whose black share sweeps in from the left: it starts at "_si0", moves toward
    /// "_v" by "_si2", is forced full black by "_n" or full white by "_b", and returns to the half by "_si3".</summary>
    public const string ChapterEndMoon = "Kestrane/ChapterEndMoon";

    /// <summary>The moon of the moon screen: "_si0" the day share, "_opa" its opacity.</summary>
    public const string MoonScreen = "Kestrane/MoonScreen";

    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private readonly (string Name, float Value)[] _floats;
    private readonly (string Name, Color Value)[] _colors;

    static Shader()
    {
        Register(new Shader(SpriteDefault, [], [("_Color", Color.White)]));
        Register(new Shader(Fade, [("_Alpha", 1f)], [("_Color", Color.White)]));
        Register(new Shader(Tint, [("_Amount", 1f)], [("_Color", Color.White), ("_Tint", Color.White)]));
        Register(new Shader(Vignette, [("_CenterX", 0.5f), ("_CenterY", 0.5f), ("_Radius", 0.45f), ("_Softness", 0.35f), ("_Amount", 1f)],
            [("_Color", Color.Black)]));
        Register(new Shader(SwapVignette, [("_Progress", 0f)], [("_Color", Color.White), ("_Color1", Color.Black), ("_Color2", Color.Black)]));
        Register(new Shader(Noise, [("_Scale", 64f), ("_Speed", 1f), ("_Amount", 1f)], [("_Color", Color.White)]));
        Register(new Shader(Grayscale, [("_Amount", 1f)], [("_Color", Color.White)]));
        Register(new Shader(MediaBlend, [("_Progress", 0f), ("_IsIllus", 0f)], [("_Color", Color.White)]));
        Register(new Shader(Flash, [("_s", 0f), ("_s2", 0f)], [("_Color", Color.White)], ["_Tex", "_Tex2"]));
        Register(new Shader(Crystal, [("_v2", 0f), ("_v3", 0f), ("_v4", 0f), ("_v5", 0f), ("_v6", 0f), ("_v7", 0f)], [("_Color", Color.White)]));
        Register(new Shader(Moon, [("_si2", 0.5f), ("_si6", 1f), ("_si11", 0f), ("_a1", 0f), ("_a2", 0f), ("_s", 0f), ("_LuneGUIPosY", 0f)],
            [("_Color", Color.White), ("_ColorBorder", Color.Black)]));
        Register(new Shader(ChapterEndMoon, [("_si0", 0.5f), ("_si2", 0f), ("_si3", 0f), ("_v", 0f), ("_n", 0f), ("_b", 0f)], [("_Color", Color.White)]));
        Register(new Shader(MoonScreen, [("_si0", 0.5f), ("_opa", 1f)], [("_Color", Color.White)]));
    }

    /// <summary>Creates a shader description; register it with <see cref="Register"/> so that <see cref="Find"/> knows it.</summary>
    public Shader(string name, IReadOnlyList<(string Name, float Value)> floats, IReadOnlyList<(string Name, Color Value)> colors,
        IReadOnlyList<string>? textures = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        _floats = [.. floats];
        _colors = [.. colors];
        _textures = textures is null ? [] : [.. textures];
    }

    private readonly string[] _textures;

    /// <summary>The texture inputs it samples besides the drawn texture ("_MainTex").</summary>
    public IReadOnlyList<string> TextureProperties => _textures;

    /// <summary>The shader's name.</summary>
    public string Name { get; }

    /// <summary>The float properties and their defaults.</summary>
    public IReadOnlyList<(string Name, float Value)> FloatProperties => _floats;

    /// <summary>The colour properties and their defaults.</summary>
    public IReadOnlyList<(string Name, Color Value)> ColorProperties => _colors;

    /// <summary>Whether the shader reads a property of this name.</summary>
    public bool HasProperty(string name)
    {
        foreach (var (n, _) in _floats) if (n == name) return true;
        foreach (var (n, _) in _colors) if (n == name) return true;
        foreach (var n in _textures) if (n == name) return true;
        return false;
    }

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (Registry) return Registry.GetValueOrDefault(name);
    }

    /// <summary>Adds a shader (a backend must also know how to draw it; unknown ones draw as the default).</summary>
    /// <exception cref="InvalidOperationException">When a shader of that name is already registered.</exception>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Registry)
        {
            if (!Registry.TryAdd(shader.Name, shader))
                throw new InvalidOperationException($"A shader named '{shader.Name}' is already registered.");
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
