using Kestrane.Platform.App;
using System.Collections.Concurrent;
using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// A backend without a GPU: it records every call of a frame into <see cref="Calls"/> (cleared at the next frame, the list reused)
/// so tests can check what would be drawn, where and in what order. Captures are filled with the last clear colour,
/// except render textures drawn with <see cref="RasterizeTargets"/> set, whose pixels are drawn in software.
/// Text is measured with <see cref="EstimateText"/>.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private readonly List<DrawCall> _calls = [];
    private readonly ConcurrentQueue<Texture> _released = new();
    private int _width = Screen.DefaultWidth;
    private int _height = Screen.DefaultHeight;
    private Color _clearColor = Color.Black;
    private RenderTexture? _target;
    private readonly Dictionary<RenderTexture, SoftwareRasterizer> _images = [];
    private SoftwareRasterizer? _image;

    /// <summary>Whether the passes of cameras into render textures are also drawn in software (<see cref="SoftwareRasterizer"/>),
    /// so that <see cref="ReadPixels"/> returns what was drawn there; off by default.</summary>
    public bool RasterizeTargets { get; set; }

    /// <summary>The calls of the current (or last) frame, in order.</summary>
    public IReadOnlyList<DrawCall> Calls => _calls;

    private readonly List<MaterialValues?> _materialValues = [];

    /// <summary>Whether each call drawn with a material also records the values it held then (<see cref="MaterialValuesOf"/>);
    /// off by default, since the copies allocate.</summary>
    public bool RecordMaterialValues { get; set; }

    /// <summary>The values the material of call <paramref name="index"/> held when it was drawn; null without a material or
    /// when <see cref="RecordMaterialValues"/> was off.</summary>
    public MaterialValues? MaterialValuesOf(int index) => index < _materialValues.Count ? _materialValues[index] : null;

    /// <summary>The component whose calls follow; set by the world renderer before each one draws.</summary>
    public object? Source { get; set; }

    /// <summary>Number of frames begun.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Number of textures whose release was processed.</summary>
    public int ReleasedCount { get; private set; }

    /// <summary>A fixed estimate of a text run's size: each character half the size wide, each line 1.2 × the size high.</summary>
    public static Vector2 EstimateText(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        int lines = 1, longest = 0, current = 0;
        foreach (var c in text)
        {
            if (c == '\n') { lines++; current = 0; continue; }
            if (++current > longest) longest = current;
        }
        return new Vector2(longest * size * 0.5f, lines * size * 1.2f);
    }

    /// <inheritdoc />
    public void BeginFrame(int screenWidth, int screenHeight)
    {
        _calls.Clear();
        _materialValues.Clear();
        _width = screenWidth;
        _height = screenHeight;
        FrameCount++;
        while (_released.TryDequeue(out var texture))
        {
            texture.BackendHandle = null;
            if (texture is RenderTexture target) _images.Remove(target);
            ReleasedCount++;
        }
    }

    /// <inheritdoc />
    public void EndFrame() => Source = null;

    /// <inheritdoc />
    public void BeginCamera(in CameraPass pass)
    {
        _target = pass.Target;
        if (pass.Clear && pass.Target is null) _clearColor = pass.ClearColor;
        if (pass.Target is not null) pass.Target.BackendHandle ??= pass.Target.Version;
        _calls.Add(new DrawCall(DrawCallKind.Camera, Source, pass.Viewport, pass.ClearColor, null, null, null, 0f, 0, pass.Clear, pass.Target, pass.Hidden));
        _image = RasterizeTargets && pass.Target is { } target ? ImageOf(target) : null;
        _image?.BeginPass(pass.Viewport, pass.Clear, pass.ClearColor);
    }

    /// <inheritdoc />
    public void EndCamera()
    {
        _target = null;
        _image = null;
    }

    private SoftwareRasterizer ImageOf(RenderTexture target)
    {
        if (!_images.TryGetValue(target, out var image) || image.Width != target.Width || image.Height != target.Height)
        {
            image = new SoftwareRasterizer(target.Width, target.Height);
            _images[target] = image;
        }
        return image;
    }

    /// <inheritdoc />
    public void DrawQuad(in RenderVertex topLeft, in RenderVertex topRight, in RenderVertex bottomRight, in RenderVertex bottomLeft, Texture? texture, Material? material)
    {
        var min = Vector2.Min(Vector2.Min(topLeft.Position, topRight.Position), Vector2.Min(bottomRight.Position, bottomLeft.Position));
        var max = Vector2.Max(Vector2.Max(topLeft.Position, topRight.Position), Vector2.Max(bottomRight.Position, bottomLeft.Position));
        Touch(texture);
        Record(material);
        if (_image is not null)
        {
            _image.FillTriangle(topLeft, topRight, bottomRight, texture);
            _image.FillTriangle(topLeft, bottomRight, bottomLeft, texture);
        }
        _calls.Add(new DrawCall(DrawCallKind.Quad, Source, Box(min, max), topLeft.Color, texture, material, null, 0f, 4, false, _target));
    }

    /// <inheritdoc />
    public void DrawTriangles(ReadOnlySpan<RenderVertex> vertices, Texture? texture, Material? material)
    {
        if (vertices.Length == 0) return;
        var min = vertices[0].Position;
        var max = min;
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        Touch(texture);
        Record(material);
        if (_image is not null)
            for (var i = 0; i + 2 < vertices.Length; i += 3) _image.FillTriangle(vertices[i], vertices[i + 1], vertices[i + 2], texture);
        _calls.Add(new DrawCall(DrawCallKind.Triangles, Source, Box(min, max), vertices[0].Color, texture, material, null, 0f, vertices.Length, false, _target));
    }

    // Keeps the material list in step with the calls (null for the calls without values).
    private void Record(Material? material)
    {
        if (!RecordMaterialValues) return;
        while (_materialValues.Count < _calls.Count) _materialValues.Add(null);
        _materialValues.Add(material is null ? null : new MaterialValues(material));
    }

    /// <inheritdoc />
    public void DrawText(Font font, string text, float size, Vector2 position, Color color)
    {
        var extent = MeasureText(font, text, size);
        _image?.FillText(text, size, position, color);
        _calls.Add(new DrawCall(DrawCallKind.Text, Source, new RectangleF(position.X, position.Y, extent.X, extent.Y), color, null, null, text, size, 0, false, _target));
    }

    /// <inheritdoc />
    public void BeginClip(RectangleF rect)
    {
        _image?.SetClip(rect);
        _calls.Add(new DrawCall(DrawCallKind.Clip, Source, rect, Color.Clear, null, null, null, 0f, 0, false, _target));
    }

    /// <inheritdoc />
    public void EndClip()
    {
        _image?.SetClip(null);
        _calls.Add(new DrawCall(DrawCallKind.EndClip, Source, default, Color.Clear, null, null, null, 0f, 0, false, _target));
    }

    /// <inheritdoc />
    public void CopyTarget(RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Touch(destination);
        _calls.Add(new DrawCall(DrawCallKind.Copy, Source, new RectangleF(0, 0, destination.Width, destination.Height), Color.Clear, destination, null, null, 0f, 0, false, _target));
    }

    /// <inheritdoc />
    public Vector2 MeasureText(Font font, string text, float size) => EstimateText(text, size);

    /// <inheritdoc />
    public Texture2D CaptureScreen() => Filled("Screenshot", _width, _height, _clearColor);

    /// <inheritdoc />
    public Texture2D ReadPixels(RenderTexture texture)
        => _images.TryGetValue(texture, out var image) && image.Width == texture.Width && image.Height == texture.Height
            ? image.ToTexture(texture.Name)
            : Filled(texture.Name, texture.Width, texture.Height, Color.Clear);

    /// <inheritdoc />
    public void Prepare(Texture texture) => Touch(texture);

    /// <inheritdoc />
    public void ReleaseTexture(Texture texture) => _released.Enqueue(texture);

    // Marks textures as uploaded, as a GPU backend would.
    private static void Touch(Texture? texture)
    {
        if (texture is not null) texture.BackendHandle ??= texture.Version;
    }

    private static RectangleF Box(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    private static Texture2D Filled(string name, int width, int height, Color color)
    {
        static byte Byte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        var pixels = new byte[width * height * 4];
        byte r = Byte(color.R), g = Byte(color.G), b = Byte(color.B), a = Byte(color.A);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return new Texture2D(name, width, height, pixels);
    }
}
