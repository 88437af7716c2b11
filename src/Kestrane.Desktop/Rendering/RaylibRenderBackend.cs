using System.Collections.Concurrent;
using System.Numerics;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Raylib_cs;
using Color = Kestrane.Platform.Rendering.Color;
using Font = Kestrane.Platform.Rendering.Font;
using Material = Kestrane.Platform.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;
using Shader = Kestrane.Platform.Rendering.Shader;
using Texture2D = Kestrane.Platform.Rendering.Texture2D;

namespace Kestrane.Desktop;

/// <summary>
/// Draws through Raylib on the window's GL context: textures upload on first use (again when their version changes),
/// render textures become framebuffers, materials pick a GLSL program by shader name and set its uniforms by property name,
/// fonts draw from the atlases of a <see cref="FontAtlasSet"/>, built off the frame. Must be used on the thread that opened the window.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private sealed class TextureHandle
    {
        public RlTexture Gpu;
        public int Version;
        // Every pixel's alpha is 255.
        public bool Opaque;
    }

    // An opaque quad at least this big (pixels) draws with blending off: cheaper to fill, and a software rasterizer can
    // drop what it covers. Smaller ones stay in the blended batch, as each switch flushes it.
    private const float OpaqueMinArea = 128 * 128;

    private sealed class TargetHandle
    {
        public RenderTexture2D Gpu;
        public int Version;
    }

    private sealed class ShaderProgram
    {
        public required Raylib_cs.Shader Gpu;
        public required Dictionary<string, int> Locations;
        public int TimeLocation;
    }

    private readonly ConcurrentQueue<object> _released = new();
    private readonly Dictionary<string, ShaderProgram?> _programs = new(StringComparer.Ordinal);
    private readonly List<FontAtlasSet> _fonts = [];
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private bool _inTarget;
    private RenderTexture? _target;
    private byte[] _copyBuffer = [];
    private bool _scissor;
    // The clip asked for and the one the GPU has: a scissor change flushes Raylib's batch, so it is made only when
    // something is drawn under a clip that differs from the one in force.
    private bool _clipWanted;
    private (int X, int Y, int Width, int Height) _wantedClip;
    private bool _clipOn;
    private (int X, int Y, int Width, int Height) _appliedClip;
    // Blending is switched off while opaque quads are drawn.
    private bool _blendOff;
    // The camera pass ends up under an opaque overlay: it clears but draws nothing.
    private bool _hidden;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        while (_released.TryDequeue(out var handle)) Free(handle);
        foreach (var set in _fonts) set.Collect();
        RaylibLogBridge.Flush();
        Rlgl.DisableBackfaceCulling();
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Blend(true);
    }

    public void BeginCamera(in CameraPass pass)
    {
        if (pass.Target is not null)
        {
            Raylib.BeginTextureMode(Target(pass.Target));
            _inTarget = true;
        }
        _target = pass.Target;
        _hidden = pass.Hidden;
        var v = pass.Viewport;
        var width = pass.Target?.Width ?? Raylib.GetScreenWidth();
        var height = pass.Target?.Height ?? Raylib.GetScreenHeight();
        var full = v.X <= 0 && v.Y <= 0 && v.Width >= width && v.Height >= height;
        if (!full)
        {
            Raylib.BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
            _scissor = true;
            _clipOn = false;
        }
        if (pass.Clear)
        {
            if (full) Raylib.ClearBackground(ToRaylib(pass.ClearColor));
            else
            {
                Blend(true);
                Raylib.DrawRectangleRec(new Rectangle(v.X, v.Y, v.Width, v.Height), ToRaylib(pass.ClearColor));
            }
        }
    }

    public void EndCamera()
    {
        ApplyClip();
        if (_scissor)
        {
            Raylib.EndScissorMode();
            _scissor = false;
            _clipOn = false;
        }
        if (_inTarget)
        {
            Raylib.EndTextureMode();
            _inTarget = false;
        }
        _target = null;
        _hidden = false;
    }

    // Read back and uploaded again (the Raylib binding has no blit between framebuffers). A render texture is stored bottom
    // row first; the screen is read top row first, so its rows are turned over.
    public void CopyTarget(RenderTexture destination)
    {
        Rlgl.DrawRenderBatchActive();
        var dst = Target(destination).Texture;
        int width, height;
        byte* pixels;
        var fromScreen = _target is null;
        if (fromScreen)
        {
            width = Raylib.GetRenderWidth();
            height = Raylib.GetRenderHeight();
            pixels = Rlgl.ReadScreenPixels(width, height);
        }
        else
        {
            var source = Target(_target!).Texture;
            width = source.Width;
            height = source.Height;
            pixels = (byte*)Rlgl.ReadTexturePixels(source.Id, width, height, source.Format);
        }
        if (pixels is null) return;
        try
        {
            var size = destination.Width * destination.Height * 4;
            if (_copyBuffer.Length != size) _copyBuffer = new byte[size];
            var rows = Math.Min(height, destination.Height);
            var rowBytes = Math.Min(width, destination.Width) * 4;
            for (var y = 0; y < rows; y++)
            {
                var from = fromScreen ? height - 1 - y : y;
                new ReadOnlySpan<byte>(pixels + (long)from * width * 4, rowBytes).CopyTo(_copyBuffer.AsSpan(y * destination.Width * 4, rowBytes));
            }
            Raylib.UpdateTexture(dst, _copyBuffer);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
        // Reading rebinds framebuffers: the current target is bound again.
        if (_target is not null) Rlgl.EnableFramebuffer(Target(_target).Id);
    }

    public void DrawQuad(in RenderVertex topLeft, in RenderVertex topRight, in RenderVertex bottomRight, in RenderVertex bottomLeft, Texture? texture, Material? material)
    {
        var id = TextureId(texture);
        if (_hidden) return;
        ApplyClip();
        var flip = texture is RenderTexture;
        // Blended at alpha 0 the default material leaves the target as it was (the texture is uploaded all the same).
        if (material is null && Byte(topLeft.Color.A) == 0 && Byte(topRight.Color.A) == 0 && Byte(bottomRight.Color.A) == 0 && Byte(bottomLeft.Color.A) == 0) return;
        var opaque = material is null && Covers(topLeft, topRight, bottomRight, bottomLeft, texture);
        // One plain colour over the whole target, unclipped, is a clear: the same pixels, without shading any.
        if (opaque && texture is null && !_scissor && !_clipOn && FillsTarget(topLeft, topRight, bottomRight, bottomLeft))
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(ToRaylib(topLeft.Color));
            return;
        }
        Blend(!opaque);
        var shaded = BeginMaterial(material);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Emit(topLeft, flip);
        Emit(bottomLeft, flip);
        Emit(bottomRight, flip);
        Emit(topRight, flip);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shaded) Raylib.EndShaderMode();
    }

    public void DrawTriangles(ReadOnlySpan<RenderVertex> vertices, Texture? texture, Material? material)
    {
        if (vertices.Length < 3) return;
        var id = TextureId(texture);
        if (_hidden) return;
        ApplyClip();
        Blend(true);
        var flip = texture is RenderTexture;
        var shaded = BeginMaterial(material);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Triangles);
        // Switching the batch to triangles resets its texture to the default one: set it again.
        Rlgl.SetTexture(id);
        var count = vertices.Length - vertices.Length % 3;
        for (var i = 0; i < count; i++)
        {
            // The batch holds a bounded number of vertices; start a new one before it overflows.
            if (i % 3 == 0 && Rlgl.CheckRenderBatchLimit(3))
            {
                Rlgl.End();
                Rlgl.SetTexture(id);
                Rlgl.Begin((int)DrawMode.Triangles);
                Rlgl.SetTexture(id);
            }
            Emit(vertices[i], flip);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shaded) Raylib.EndShaderMode();
    }

    public void DrawText(Font font, string text, float size, Vector2 position, Color color)
    {
        if (_hidden) return;
        ApplyClip();
        Blend(true);
        var pixelSize = FontAtlasSet.PixelSize(size);
        var atlases = Atlases(font);
        atlases.ReportMissing(text);
        Raylib.DrawTextEx(atlases.Get(pixelSize), text, position, pixelSize, 0f, ToRaylib(color));
    }

    public void Prepare(Texture texture) => TextureId(texture);

    public void BeginClip(RectangleF rect)
    {
        _clipWanted = true;
        _wantedClip = ((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), Math.Max(0, (int)MathF.Ceiling(rect.Width)), Math.Max(0, (int)MathF.Ceiling(rect.Height)));
    }

    public void EndClip() => _clipWanted = false;

    // Whether a quad hides what is under it: no transparent texel (a plain colour draws the opaque default texture),
    // opaque corners, and big enough to be worth a flush of the batch.
    private static bool Covers(in RenderVertex a, in RenderVertex b, in RenderVertex c, in RenderVertex d, Texture? texture)
    {
        if (Byte(a.Color.A) != 255 || Byte(b.Color.A) != 255 || Byte(c.Color.A) != 255 || Byte(d.Color.A) != 255) return false;
        if (texture is not null && texture.BackendHandle is not TextureHandle { Opaque: true }) return false;
        // Twice the area of the quad (the shoelace sum over its corners).
        var twice = Cross(a.Position, b.Position) + Cross(b.Position, c.Position) + Cross(c.Position, d.Position) + Cross(d.Position, a.Position);
        return MathF.Abs(twice) >= 2f * OpaqueMinArea;
    }

    private static float Cross(Vector2 p, Vector2 q) => p.X * q.Y - p.Y * q.X;

    // An upright quad of one colour over every pixel of the current target.
    private bool FillsTarget(in RenderVertex topLeft, in RenderVertex topRight, in RenderVertex bottomRight, in RenderVertex bottomLeft)
    {
        var c = Packed(topLeft.Color);
        if (Packed(topRight.Color) != c || Packed(bottomRight.Color) != c || Packed(bottomLeft.Color) != c) return false;
        Vector2 a = topLeft.Position, b = topRight.Position, d = bottomRight.Position, e = bottomLeft.Position;
        if (a.X != e.X || b.X != d.X || a.Y != b.Y || e.Y != d.Y) return false;
        var width = _target?.Width ?? Raylib.GetScreenWidth();
        var height = _target?.Height ?? Raylib.GetScreenHeight();
        return MathF.Min(a.X, b.X) <= 0f && MathF.Max(a.X, b.X) >= width && MathF.Min(a.Y, e.Y) <= 0f && MathF.Max(a.Y, e.Y) >= height;
    }

    // Switching blending draws what the batch holds first, under the state it was queued with.
    private void Blend(bool on)
    {
        if (_blendOff != on) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blendOff = !on;
    }

    // Raylib flushes the batch itself when the scissor changes.
    private void ApplyClip()
    {
        if (_clipWanted)
        {
            if (_clipOn && _appliedClip == _wantedClip) return;
            Raylib.BeginScissorMode(_wantedClip.X, _wantedClip.Y, _wantedClip.Width, _wantedClip.Height);
            _clipOn = true;
            _appliedClip = _wantedClip;
        }
        else if (_clipOn)
        {
            Raylib.EndScissorMode();
            _clipOn = false;
        }
    }

    public Vector2 MeasureText(Font font, string text, float size)
    {
        var pixelSize = FontAtlasSet.PixelSize(size);
        return Raylib.MeasureTextEx(Atlases(font).Measure(pixelSize), text, pixelSize, 0f);
    }

    public Texture2D CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return ToTexture("Screenshot", image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Texture2D ReadPixels(RenderTexture texture)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(Target(texture).Texture);
        try
        {
            // Framebuffers are stored bottom row first.
            Raylib.ImageFlipVertical(&image);
            return ToTexture(texture.Name, image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void ReleaseTexture(Texture texture)
    {
        var handle = texture.BackendHandle;
        texture.BackendHandle = null;
        if (handle is null) return;
        if (Environment.CurrentManagedThreadId == _mainThread && !_inTarget) Free(handle);
        else _released.Enqueue(handle);
    }

    /// <summary>Draws <paramref name="font"/> from <paramref name="atlases"/> (whose bakes may already run) and makes its atlas for <paramref name="size"/> ready now, to check that it is usable.</summary>
    /// <exception cref="InvalidOperationException">When Raylib cannot read the file.</exception>
    public void Preload(Font font, FontAtlasSet atlases, float size)
    {
        if (font.BackendHandle is not FontAtlasSet)
        {
            font.BackendHandle = atlases;
            _fonts.Add(atlases);
        }
        atlases.BakeNow(FontAtlasSet.StepFor(FontAtlasSet.PixelSize(size)));
    }

    public void Dispose()
    {
        while (_released.TryDequeue(out var handle)) Free(handle);
        foreach (var program in _programs.Values)
            if (program is not null) Raylib.UnloadShader(program.Gpu);
        _programs.Clear();
        foreach (var set in _fonts) set.Dispose();
        _fonts.Clear();
    }

    private static void Emit(in RenderVertex v, bool flipV)
    {
        var c = v.Color;
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private uint TextureId(Texture? texture) => texture switch
    {
        null => Rlgl.GetTextureIdDefault(),
        { IsDisposed: true } => Rlgl.GetTextureIdDefault(),
        Texture2D t => Upload(t).Id,
        RenderTexture r => Target(r).Texture.Id,
        _ => Rlgl.GetTextureIdDefault(),
    };

    private RlTexture Upload(Texture2D texture)
    {
        if (texture.BackendHandle is TextureHandle handle)
        {
            if (handle.Version != texture.Version)
            {
                Raylib.UpdateTexture(handle.Gpu, texture.Pixels);
                handle.Version = texture.Version;
                handle.Opaque = PixelAlpha.AllOpaque(texture.Pixels);
            }
            return handle.Gpu;
        }
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            texture.BackendHandle = new TextureHandle { Gpu = gpu, Version = texture.Version, Opaque = PixelAlpha.AllOpaque(texture.Pixels) };
            // Nothing reads a loaded picture's pixels once they are on the GPU: the texture rereads its file if asked.
            texture.ReleasePixels();
            return gpu;
        }
    }

    private RenderTexture2D Target(RenderTexture texture)
    {
        if (texture.BackendHandle is TargetHandle handle)
        {
            if (handle.Version == texture.Version) return handle.Gpu;
            Raylib.UnloadRenderTexture(handle.Gpu);
            texture.BackendHandle = null;
        }
        var gpu = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(gpu.Texture, texture.FilterMode == TextureFilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu.Texture, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        texture.BackendHandle = new TargetHandle { Gpu = gpu, Version = texture.Version };
        return gpu;
    }

    // A texture input of a material, as the GPU texture a sampler reads.
    private RlTexture GpuTexture(Texture? texture) => texture switch
    {
        Texture2D { IsDisposed: false } t => Upload(t),
        RenderTexture { IsDisposed: false } r => Target(r).Texture,
        _ => new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
    };

    private static void Free(object handle)
    {
        switch (handle)
        {
            case TextureHandle t:
                Raylib.UnloadTexture(t.Gpu);
                break;
            case TargetHandle r:
                Raylib.UnloadRenderTexture(r.Gpu);
                break;
        }
    }

    // Starts the material's program and sets its uniforms; false when the batch's default program is used.
    private bool BeginMaterial(Material? material)
    {
        if (material is null) return false;
        var program = Program(material.Shader);
        if (program is null) return false;
        Raylib.BeginShaderMode(program.Gpu);
        var shader = program.Gpu;
        for (var i = 0; i < material.FloatCount; i++)
        {
            var (name, value) = material.GetFloatAt(i);
            if (program.Locations.TryGetValue(name, out var loc) && loc >= 0)
                Raylib.SetShaderValue(shader, loc, &value, ShaderUniformDataType.Float);
        }
        for (var i = 0; i < material.ColorCount; i++)
        {
            var (name, c) = material.GetColorAt(i);
            if (!program.Locations.TryGetValue(name, out var loc) || loc < 0) continue;
            var v = new Vector4(c.R, c.G, c.B, c.A);
            Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec4);
        }
        for (var i = 0; i < material.TextureCount; i++)
        {
            var (name, texture) = material.GetTextureAt(i);
            if (!program.Locations.TryGetValue(name, out var loc) || loc < 0) continue;
            Raylib.SetShaderValueTexture(shader, loc, GpuTexture(texture));
        }
        if (program.TimeLocation >= 0)
        {
            var time = (float)Raylib.GetTime();
            Raylib.SetShaderValue(shader, program.TimeLocation, &time, ShaderUniformDataType.Float);
        }
        return true;
    }

    private ShaderProgram? Program(Shader shader)
    {
        if (_programs.TryGetValue(shader.Name, out var known)) return known;
        ShaderProgram? program = null;
        var fragment = ShaderSources.Fragment(shader.Name);
        if (fragment is null)
        {
            Log.Warning($"The render backend has no GLSL program for shader '{shader.Name}'; materials of it draw as the default sprite shader.");
        }
        else
        {
            var gpu = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, fragment);
            if (!Raylib.IsShaderValid(gpu) || gpu.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Error($"The GLSL program of shader '{shader.Name}' did not compile (see the raylib messages above); its materials draw as the default.");
            }
            else
            {
                var locations = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var (name, _) in shader.FloatProperties) locations[name] = Raylib.GetShaderLocation(gpu, name);
                foreach (var (name, _) in shader.ColorProperties) locations[name] = Raylib.GetShaderLocation(gpu, name);
                foreach (var name in shader.TextureProperties) locations[name] = Raylib.GetShaderLocation(gpu, name);
                program = new ShaderProgram { Gpu = gpu, Locations = locations, TimeLocation = Raylib.GetShaderLocation(gpu, "_Time") };
            }
        }
        _programs[shader.Name] = program;
        return program;
    }

    private FontAtlasSet Atlases(Font font)
    {
        if (font.BackendHandle is FontAtlasSet set) return set;
        set = new FontAtlasSet(font.FilePath);
        font.BackendHandle = set;
        _fonts.Add(set);
        return set;
    }

    private static Texture2D ToTexture(string name, Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        return new Texture2D(name, image.Width, image.Height, bytes);
    }

    private static uint Packed(Color c) => (uint)(Byte(c.R) | Byte(c.G) << 8 | Byte(c.B) << 16 | Byte(c.A) << 24);

    private static byte Byte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    private static RlColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
}
