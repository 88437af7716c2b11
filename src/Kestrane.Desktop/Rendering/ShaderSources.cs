/*
 * Supplies the GLSL text for the built-in shaders: one vertex stage for them all, and a fragment
 * stage chosen by shader name. Fragment builds each result by joining Header, the uniforms that
 * effect needs, ValueNoise where the effect calls noise, and a main that writes finalColor. That
 * order matters, because GLSL wants the version directive first and functions declared before they
 * are called. The pieces are constants, so the joins happen at compile time and a call only
 * selects a finished string. Nothing is compiled or checked here, so a GLSL mistake shows up only
 * when the graphics driver compiles the text.
 */
using Kestrane.Platform.Rendering;

namespace Kestrane.Desktop;

/// <summary>GLSL 330 sources of the built-in shaders (plain enough for Mesa's software renderer).</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Places each vertex with mvp and hands its texture coordinate and colour on unchanged. The
    /// 1.0 added as w lets the translation in mvp take effect; with 0.0 it would be ignored. The
    /// attribute names and mvp are the default names raylib looks up when it loads a shader, so
    /// renaming one here breaks that automatic binding. The two outputs must keep the same names
    /// and types as the inputs in Header, or the program fails to link. They are interpolated
    /// between vertices: midway along an edge running from u = 0 to u = 1, with equal w at both
    /// ends, the fragment stage reads 0.5.
    /// </summary>
    public const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Starts each fragment shader, so a name declared here must not be declared again in an arm of
    /// Fragment. The literal ends without a line break; the blank line opening each following piece
    /// supplies it. texture0 and colDiffuse are raylib's default names, while _Color has to be set
    /// by name. OpenGL starts unset uniforms at zero, so leaving _Color unset makes SpriteDefault
    /// output fully transparent black. Its role varies: many arms multiply by it (texel 1.0, vertex
    /// 0.5, colDiffuse 1.0 and _Color 0.5 give 0.25), Vignette blends towards it, Moon and
    /// MoonScreen take only its alpha, and SwapVignette ignores it.
    /// </summary>
    private const string Header =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        out vec4 finalColor;
        """;

    // Value noise over a hash of the cell, shared by the shaders that dissolve or grain.
    private const string ValueNoise =
        """

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }
        """;

    /// <summary>The fragment shader of a built-in shader, or null for one the backend does not know.</summary>
    public static string? Fragment(string shaderName) => shaderName switch
    {
        Shader.SpriteDefault => Header +
            """

            void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color; }
            """,
        Shader.Fade => Header +
            """

            uniform float _Alpha;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
                finalColor = vec4(c.rgb, c.a * clamp(_Alpha, 0.0, 1.0));
            }
            """,
        Shader.Tint => Header +
            """

            uniform vec4 _Tint;
            uniform float _Amount;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
                finalColor = vec4(mix(c.rgb, c.rgb * _Tint.rgb, clamp(_Amount, 0.0, 1.0)), c.a * _Tint.a);
            }
            """,
        Shader.Vignette => Header +
            """

            uniform float _CenterX;
            uniform float _CenterY;
            uniform float _Radius;
            uniform float _Softness;
            uniform float _Amount;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
                float d = distance(fragTexCoord, vec2(_CenterX, _CenterY));
                float edge = smoothstep(_Radius, _Radius + max(_Softness, 0.0001), d);
                float k = clamp(edge * _Amount, 0.0, 1.0) * _Color.a;
                finalColor = vec4(mix(c.rgb, _Color.rgb, k), max(c.a, k));
            }
            """,
        Shader.SwapVignette => Header +
            """

            uniform float _Progress;
            uniform vec4 _Color1;
            uniform vec4 _Color2;
            void main()
            {
                float p = clamp(_Progress, 0.0, 1.0);
                // 0 at the centre, 1 at the corners.
                float d = distance(fragTexCoord, vec2(0.5)) / 0.7072;
                float inner = 1.0 - p;
                float k = p <= 0.0 ? 0.0 : (p >= 1.0 ? 1.0 : smoothstep(inner - 0.1, inner + 0.15, d));
                vec4 c = mix(_Color2, _Color1, clamp((d - inner) / max(1.0 - inner, 0.0001), 0.0, 1.0));
                finalColor = vec4(c.rgb, c.a * k * fragColor.a);
            }
            """,
        Shader.Noise => Header +
            """

            uniform float _Scale;
            uniform float _Speed;
            uniform float _Amount;
            uniform float _Time;
            """ + ValueNoise +
            """

            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
                float n = noise(fragTexCoord * _Scale + vec2(_Time * _Speed, _Time * _Speed * 0.7));
                vec3 noiseColor = _Color.rgb * n;
                finalColor = vec4(mix(c.rgb, noiseColor, clamp(_Amount, 0.0, 1.0)), c.a * _Color.a);
            }
            """,
        Shader.Grayscale => Header +
            """

            uniform float _Amount;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
                float y = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(mix(c.rgb, vec3(y), clamp(_Amount, 0.0, 1.0)), c.a);
            }
            """,
        Shader.MediaBlend => Header +
            """

            uniform float _Progress;
            uniform float _IsIllus;
            """ + ValueNoise +
            """

            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
                // An ink dissolve: coarse and fine noise set where the medium appears first.
                float n = 0.7 * noise(fragTexCoord * 6.0) + 0.3 * noise(fragTexCoord * 24.0);
                float edge = clamp(_Progress, 0.0, 1.0) * 1.3 - 0.15;
                float k = smoothstep(n - 0.15, n + 0.15, edge);
                finalColor = vec4(c.rgb, c.a * k);
            }
            """,
        Shader.Flash => Header +
            """

            uniform float _s;
            uniform float _s2;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
                // A diagonal sweep from the lower left; the flash-out sweeps the same way behind it.
                float w = 0.6 * fragTexCoord.x + 0.4 * (1.0 - fragTexCoord.y);
                float shown = smoothstep(w - 0.08, w + 0.08, clamp(_s, 0.0, 1.0) * 1.2 - 0.1);
                float gone = smoothstep(w - 0.08, w + 0.08, clamp(_s2, 0.0, 1.0) * 1.2 - 0.1);
                float k = shown * (1.0 - gone);
                // A light band rides the moving edges.
                float band = (1.0 - abs(shown - 0.5) * 2.0) * (1.0 - step(1.0, _s)) + (1.0 - abs(gone - 0.5) * 2.0) * step(0.0001, _s2);
                vec3 rgb = mix(c.rgb, vec3(1.0), clamp(band, 0.0, 1.0) * 0.8);
                finalColor = vec4(rgb, max(c.a * k, clamp(band, 0.0, 1.0) * 0.9));
            }
            """,
        Shader.ChapterEndMoon => Header +
            """

            uniform float _si0;
            uniform float _si2;
            uniform float _si3;
            uniform float _v;
            uniform float _n;
            uniform float _b;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
                float share = mix(clamp(_si0, 0.0, 1.0), clamp(_v, 0.0, 1.0), clamp(_si2, 0.0, 1.0));
                share = mix(share, 1.0, clamp(_n, 0.0, 1.0));
                share = mix(share, 0.0, clamp(_b, 0.0, 1.0));
                share = mix(share, 0.5, clamp(_si3, 0.0, 1.0));
                vec2 p = fragTexCoord * 2.0 - 1.0;
                float r = length(p);
                float disc = 1.0 - smoothstep(0.92, 0.98, r);
                // The terminator bulges like a lit sphere's.
                float x = fragTexCoord.x + 0.12 * (1.0 - p.y * p.y) * (share - 0.5);
                float dark = 1.0 - smoothstep(share - 0.015, share + 0.015, x);
                vec3 rgb = mix(vec3(0.96, 0.95, 0.9), vec3(0.05, 0.05, 0.08), dark) * c.rgb;
                float rim = smoothstep(0.86, 0.93, r) * disc;
                rgb = mix(rgb, vec3(0.55, 0.6, 0.7), rim * 0.6);
                finalColor = vec4(rgb, c.a * disc);
            }
            """,
        Shader.Crystal => Header +
            """

            uniform float _v2;
            uniform float _v3;
            uniform float _v4;
            uniform float _v5;
            uniform float _v6;
            uniform float _v7;
            uniform float _Time;
            """ + ValueNoise +
            """

            void main()
            {
                vec4 back = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;
                // The crystal: a tall rhombus in the middle of the picture (portrait, 9:16).
                vec2 q = (fragTexCoord - vec2(0.5, 0.52)) * vec2(9.0 / 16.0, 1.0);
                float shape = abs(q.x) / 0.13 + abs(q.y) / 0.26;
                float inside = 1.0 - smoothstep(0.97, 1.0, shape);
                float rim = smoothstep(0.9, 0.97, shape) * inside;
                // Light rises from the bottom tip up to the fill level.
                float height = clamp((0.26 - q.y) / 0.52, 0.0, 1.0);
                float level = clamp(_v2, 0.0, 1.0);
                float filled = 1.0 - smoothstep(level - 0.04, level + 0.01, height);
                float facet = step(0.0, q.x) * 0.12 + 0.1 * sin(_Time * 3.0 + q.y * 40.0) * clamp(_v7, 0.0, 1.0);
                vec3 glass = mix(vec3(0.30, 0.42, 0.52), vec3(0.55, 0.86, 0.95), facet + 0.3);
                vec3 lit = mix(vec3(0.80, 0.96, 1.0), vec3(1.0, 0.93, 0.62), clamp(_v6, 0.0, 1.0));
                vec3 c = mix(glass, lit, filled * 0.9);
                // Cracks: thin dark veins of noise, more of them as the value grows.
                float n = noise(q * 46.0);
                float crack = (1.0 - smoothstep(0.0, 0.035, abs(n - 0.5))) * clamp(_v3 * 1.4, 0.0, 1.0);
                c = mix(c, vec3(0.08, 0.07, 0.10), crack * inside);
                c = mix(c, vec3(1.0), rim * 0.6);
                // Destruction: the crystal falls apart in shards.
                float shards = noise(q * 18.0 + vec2(3.1, 7.7));
                float kept = 1.0 - smoothstep(shards - 0.05, shards + 0.05, clamp(_v4, 0.0, 1.0) * 1.1);
                float alpha = inside * kept;
                // Flash: a ring of light spreading from the crystal; victory: a warm halo.
                float r = length(q) / 0.5;
                float ring = (1.0 - smoothstep(0.0, 0.08, abs(r - _v5))) * step(0.001, _v5) * (1.0 - step(1.0, _v5));
                float halo = clamp(_v6, 0.0, 1.0) * exp(-shape * 1.6) * 0.8 + filled * inside * 0.15;
                vec3 outside = back.rgb + vec3(1.0, 0.95, 0.8) * (ring * 0.8 + halo * (1.0 - alpha));
                finalColor = vec4(mix(outside, c, alpha), back.a);
            }
            """,
        Shader.Moon => Header +
            """

            uniform float _si2;
            uniform float _si6;
            uniform float _si11;
            uniform float _a1;
            uniform float _a2;
            uniform float _s;
            uniform vec4 _ColorBorder;
            uniform float _Time;
            void main()
            {
                vec2 q = fragTexCoord - vec2(0.5);
                float r = length(q) / 0.5;
                float disc = 1.0 - smoothstep(0.86, 0.9, r);
                float rim = smoothstep(0.82, 0.86, r) * disc;
                // The day share lights the moon from the left; the terminator is soft.
                float x = fragTexCoord.x;
                float day = 1.0 - smoothstep(_si2 - 0.02, _si2 + 0.02, x);
                vec3 c = mix(vec3(0.13, 0.15, 0.30), vec3(0.97, 0.92, 0.78), day);
                c *= 0.9 + 0.1 * sin(q.x * 31.0) * sin(q.y * 27.0);
                // A wave runs out from the centre on the side that grows.
                float wave = (1.0 - smoothstep(0.0, 0.12, abs(r - _a1))) * step(0.001, _a1) * (1.0 - step(1.0, _a1));
                float nightWave = (1.0 - smoothstep(0.0, 0.12, abs(r - _a2))) * step(0.001, _a2) * (1.0 - step(1.0, _a2));
                c += vec3(1.0, 0.85, 0.5) * wave * 0.6 + vec3(0.4, 0.8, 1.0) * nightWave * 0.6;
                c = mix(c, _ColorBorder.rgb, rim);
                float glow = clamp(_s, 0.0, 1.0) * (1.0 - smoothstep(0.88, 1.0, r)) * (1.0 - disc);
                float halo = clamp(_si11, 0.0, 1.0) * (1.0 - smoothstep(0.88, 1.0, r)) * (1.0 - disc);
                float a = disc + (glow + halo) * 0.8;
                vec3 outside = vec3(0.75, 0.92, 1.0);
                vec3 rgb = mix(outside, c, disc);
                finalColor = vec4(rgb, clamp(a, 0.0, 1.0) * clamp(_si6, 0.0, 1.0) * fragColor.a * _Color.a);
            }
            """,
        Shader.MoonScreen => Header +
            """

            uniform float _si0;
            uniform float _opa;
            void main()
            {
                vec2 q = fragTexCoord - vec2(0.5);
                float r = length(q) / 0.5;
                float disc = 1.0 - smoothstep(0.95, 1.0, r);
                float day = 1.0 - smoothstep(_si0 - 0.015, _si0 + 0.015, fragTexCoord.x);
                vec3 c = mix(vec3(0.10, 0.12, 0.26), vec3(0.98, 0.93, 0.80), day);
                c *= 0.85 + 0.15 * (1.0 - r * r);
                finalColor = vec4(c, disc * clamp(_opa, 0.0, 1.0) * fragColor.a * _Color.a);
            }
            """,
        _ => null,
    };
}
