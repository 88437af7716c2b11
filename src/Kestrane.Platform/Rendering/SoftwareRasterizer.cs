using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// Fills an RGBA image in memory the way a GPU would roughly draw the backend's calls, for runs without one: triangles
/// with their vertex colours times the nearest texel of a <see cref="Texture2D"/> (other textures sample white), blended
/// over what is there by alpha; text as one filled box per character, in the fixed advance of
/// <see cref="HeadlessRenderBackend.EstimateText"/>. Pixels are addressed from the top-left; a pixel is covered when
/// its centre is inside the triangle and inside the viewport and clip rectangle.
/// </summary>
public sealed class SoftwareRasterizer
{
    private RectangleF _viewport;
    private RectangleF? _clip;

    /// <summary>Creates a transparent image of a size in pixels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When a side is not positive.</exception>
    public SoftwareRasterizer(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A rasterised image needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        _viewport = new RectangleF(0, 0, width, height);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Limits drawing to a viewport (pixels from the top-left) and clears it when <paramref name="clear"/> is set.</summary>
    public void BeginPass(RectangleF viewport, bool clear, Color color)
    {
        _viewport = viewport;
        _clip = null;
        if (!clear) return;
        Bounds(viewport, out var x0, out var y0, out var x1, out var y1);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) Write(x, y, color);
    }

    /// <summary>Also limits drawing to a rectangle (pixels from the top-left), or lifts that limit with null.</summary>
    public void SetClip(RectangleF? clip) => _clip = clip;

    /// <summary>Fills a triangle.</summary>
    public void FillTriangle(in RenderVertex a, in RenderVertex b, in RenderVertex c, Texture? texture)
    {
        var area = Edge(a.Position, b.Position, c.Position);
        if (MathF.Abs(area) < 1e-6f) return;
        var box = new RectangleF(
            MathF.Min(a.Position.X, MathF.Min(b.Position.X, c.Position.X)),
            MathF.Min(a.Position.Y, MathF.Min(b.Position.Y, c.Position.Y)), 0f, 0f);
        var right = MathF.Max(a.Position.X, MathF.Max(b.Position.X, c.Position.X));
        var bottom = MathF.Max(a.Position.Y, MathF.Max(b.Position.Y, c.Position.Y));
        Bounds(box with { Width = right - box.X, Height = bottom - box.Y }, out var x0, out var y0, out var x1, out var y1);
        var texels = texture as Texture2D;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var wa = Edge(b.Position, c.Position, p) / area;
                var wb = Edge(c.Position, a.Position, p) / area;
                var wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f) continue;
                var color = Mix(a.Color, b.Color, c.Color, wa, wb, wc);
                if (texels is not null)
                {
                    var uv = a.Uv * wa + b.Uv * wb + c.Uv * wc;
                    var t = texels.GetPixel(Math.Clamp((int)(uv.X * texels.Width), 0, texels.Width - 1), Math.Clamp((int)(uv.Y * texels.Height), 0, texels.Height - 1));
                    color = new Color(color.R * t.R, color.G * t.G, color.B * t.B, color.A * t.A);
                }
                Blend(x, y, color);
            }
        }
    }

    /// <summary>Fills one box per visible character of a text run whose top-left is at <paramref name="position"/>.</summary>
    public void FillText(string text, float size, Vector2 position, Color color)
    {
        var advance = size * 0.5f;
        float x = position.X, y = position.Y;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                x = position.X;
                y += size * 1.2f;
                continue;
            }
            if (!char.IsWhiteSpace(ch))
            {
                Bounds(new RectangleF(x + advance * 0.1f, y + size * 0.2f, advance * 0.8f, size * 0.7f), out var x0, out var y0, out var x1, out var y1);
                for (var py = y0; py < y1; py++)
                    for (var px = x0; px < x1; px++) Blend(px, py, color);
            }
            x += advance;
        }
    }

    /// <summary>The image as a new texture.</summary>
    public Texture2D ToTexture(string name) => new(name, Width, Height, (byte[])Pixels.Clone());

    // The pixels whose centres lie inside the rectangle, the viewport, the clip and the image.
    private void Bounds(RectangleF r, out int x0, out int y0, out int x1, out int y1)
    {
        var left = MathF.Max(r.X, _viewport.X);
        var top = MathF.Max(r.Y, _viewport.Y);
        var right = MathF.Min(r.X + r.Width, _viewport.X + _viewport.Width);
        var bottom = MathF.Min(r.Y + r.Height, _viewport.Y + _viewport.Height);
        if (_clip is { } c)
        {
            left = MathF.Max(left, c.X);
            top = MathF.Max(top, c.Y);
            right = MathF.Min(right, c.X + c.Width);
            bottom = MathF.Min(bottom, c.Y + c.Height);
        }
        x0 = Math.Max(0, (int)MathF.Ceiling(left - 0.5f));
        y0 = Math.Max(0, (int)MathF.Ceiling(top - 0.5f));
        x1 = Math.Min(Width, (int)MathF.Ceiling(right - 0.5f));
        y1 = Math.Min(Height, (int)MathF.Ceiling(bottom - 0.5f));
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static Color Mix(Color a, Color b, Color c, float wa, float wb, float wc)
        => new(a.R * wa + b.R * wb + c.R * wc, a.G * wa + b.G * wb + c.G * wc, a.B * wa + b.B * wb + c.B * wc, a.A * wa + b.A * wb + c.A * wc);

    private void Blend(int x, int y, Color src)
    {
        if (src.A <= 0f) return;
        var i = (y * Width + x) * 4;
        var da = Pixels[i + 3] / 255f;
        var a = src.A + da * (1f - src.A);
        if (a <= 0f) return;
        Pixels[i] = ToByte((src.R * src.A + Pixels[i] / 255f * da * (1f - src.A)) / a);
        Pixels[i + 1] = ToByte((src.G * src.A + Pixels[i + 1] / 255f * da * (1f - src.A)) / a);
        Pixels[i + 2] = ToByte((src.B * src.A + Pixels[i + 2] / 255f * da * (1f - src.A)) / a);
        Pixels[i + 3] = ToByte(a);
    }

    private void Write(int x, int y, Color color)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(color.R);
        Pixels[i + 1] = ToByte(color.G);
        Pixels[i + 2] = ToByte(color.B);
        Pixels[i + 3] = ToByte(color.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
