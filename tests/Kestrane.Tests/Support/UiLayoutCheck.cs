using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Tests.Support;

/// <summary>
/// Draws one frame of the running game through the headless backend and checks every label it draws: the text lies
/// inside the screen and inside its parent's rectangle, reads at a contrast of at least 4.5 : 1 against what is drawn
/// under it, and no other label's text lies over it. Text is measured a little wider than the real font
/// (<see cref="WideMeasurer"/>), so a pass holds with the font the window uses.
/// </summary>
public static class UiLayoutCheck
{
    public const float MinContrast = 4.5f;

    /// <summary>Labels drawn fainter than this are fading in or out (or dimmed history) and are not judged.</summary>
    public const float MinVisibleAlpha = 0.6f;

    /// <summary>Advance of one character, in font sizes: wider than the headless default, like a real proportional font.</summary>
    public sealed class WideMeasurer : ITextMeasurer
    {
        public const float Advance = 0.6f;

        public float GetAdvance(char character, float fontSize, object? font, bool bold, bool italic) => Advance * fontSize;

        public float GetLineHeight(float fontSize, object? font) => 1.2f * fontSize;
    }

    private sealed record Drawn(TextLabel Label, RectangleF Box, Color Color, string Text, int Order);

    /// <summary>The faults of the frame drawn now, each naming <paramref name="where"/>, the label and what is wrong.</summary>
    public static List<string> Check(string where)
    {
        var backend = new HeadlessRenderBackend();
        var world = new WorldRenderer(backend);
        new UiRenderer(backend).Attach(world);
        world.Render();
        var calls = backend.Calls.ToArray();

        var clear = Color.Black;
        var labels = new Dictionary<TextLabel, Drawn>();
        for (var i = 0; i < calls.Length; i++)
        {
            var c = calls[i];
            if (c.Kind == DrawCallKind.Camera && c.Clear && c.Target is null && i == FirstCamera(calls)) clear = c.Color;
            if (c.Kind != DrawCallKind.Text || c.Source is not TextLabel label || c.Color.A < MinVisibleAlpha || string.IsNullOrWhiteSpace(c.Text)) continue;
            var lead = c.Text!.Length - c.Text.TrimStart().Length;
            var box = new RectangleF(c.ScreenBox.X + lead * WideMeasurer.Advance * c.Size, c.ScreenBox.Y, c.Text.Trim().Length * WideMeasurer.Advance * c.Size, c.Size * 1.2f);
            labels[label] = labels.TryGetValue(label, out var d)
                ? d with { Box = Union(d.Box, box), Text = d.Text + " " + c.Text }
                : new Drawn(label, box, c.Color, c.Text, i);
        }

        // A label under an opaque surface drawn later (a panel over the title) is not seen.
        foreach (var hidden in labels.Values.Where(d => Covered(calls, d)).ToList()) labels.Remove(hidden.Label);
        // Nor is a label outside the mask of its scroll view (a card scrolled aside).
        foreach (var clipped in labels.Values.Where(d => d.Label.GameObject.GetComponentInParent<RectMask>() is { } mask
                     && Overlap(d.Box, ToScreen(RectTransform.Of(mask.GameObject).WorldRect)) <= 0f).ToList())
            labels.Remove(clipped.Label);

        var faults = new List<string>();
        var screen = new RectangleF(0, 0, Screen.Width, Screen.Height);
        foreach (var d in labels.Values)
        {
            var name = $"{where}: '{d.Label.GameObject.Name}' (\"{Short(d.Text)}\")";
            if (!Inside(d.Box, screen, 1f)) faults.Add($"{name} runs off the screen: {Show(d.Box)}");
            var parent = d.Label.RectTransform.ParentRect;
            if (parent is not null)
            {
                var pr = ToScreen(parent.WorldRect);
                if (!Inside(d.Box, pr, 2f)) faults.Add($"{name} runs out of its parent '{parent.GameObject.Name}' {Show(pr)}: {Show(d.Box)} (own rect {Show(ToScreen(d.Label.RectTransform.WorldRect))})");
            }
            var worst = float.MaxValue;
            Color worstUnder = default;
            foreach (var p in Samples(d.Box))
            {
                var under = ColourUnder(calls, d.Order, p, clear);
                var text = Over(d.Color, under);
                var ratio = Contrast(text, under);
                if (ratio < worst)
                {
                    worst = ratio;
                    worstUnder = under;
                }
            }
            if (worst < MinContrast) faults.Add($"{name} has a contrast of {worst:0.00} : 1 ({Hex(d.Color)} on {Hex(worstUnder)})");
            foreach (var other in labels.Values)
            {
                if (other.Order <= d.Order || other.Label == d.Label) continue;
                if (Overlap(d.Box, other.Box) > 2f)
                    faults.Add($"{name} lies under '{other.Label.GameObject.Name}' (\"{Short(other.Text)}\"): {Show(d.Box)} and {Show(other.Box)}");
            }
        }
        return faults;
    }

    private static bool Covered(DrawCall[] calls, Drawn d)
    {
        for (var i = d.Order + 1; i < calls.Length; i++)
        {
            var c = calls[i];
            if (c.Kind is not (DrawCallKind.Quad or DrawCallKind.Triangles) || c.Target is not null || c.Color.A < 0.95f) continue;
            if (c.Texture is not null) continue;
            if (Inside(d.Box, c.ScreenBox, 0f)) return true;
        }
        return false;
    }

    private static int FirstCamera(DrawCall[] calls)
    {
        for (var i = 0; i < calls.Length; i++)
            if (calls[i].Kind == DrawCallKind.Camera) return i;
        return -1;
    }

    private static IEnumerable<Vector2> Samples(RectangleF b)
    {
        float l = b.X + 1, r = b.X + b.Width - 1, t = b.Y + 1, m = b.Y + b.Height / 2, bo = b.Y + b.Height - 1;
        yield return new Vector2(b.X + b.Width / 2, m);
        yield return new Vector2(l, m);
        yield return new Vector2(r, m);
        yield return new Vector2(b.X + b.Width / 2, t);
        yield return new Vector2(b.X + b.Width / 2, bo);
    }

    // Everything drawn before the label that covers the point, blended in drawing order over the clear colour.
    private static Color ColourUnder(DrawCall[] calls, int before, Vector2 p, Color clear)
    {
        var colour = clear with { A = 1f };
        var from = 0;
        // A camera that clears the screen wipes what was drawn before it.
        for (var i = before - 1; i >= 0; i--)
            if (calls[i].Kind == DrawCallKind.Camera && calls[i].Clear && calls[i].Target is null)
            {
                colour = calls[i].Color with { A = 1f };
                from = i + 1;
                break;
            }
        for (var i = from; i < before; i++)
        {
            var c = calls[i];
            if (c.Kind is not (DrawCallKind.Quad or DrawCallKind.Triangles) || c.Target is not null) continue;
            var b = c.ScreenBox;
            if (p.X < b.X || p.X > b.X + b.Width || p.Y < b.Y || p.Y > b.Y + b.Height) continue;
            var tint = c.Color;
            if (c.Texture is Texture2D tex && tex.Pixels.Length >= tex.Width * tex.Height * 4 && b.Width > 0 && b.Height > 0)
            {
                // A sprite of an atlas covers its own region of the texture only.
                var region = c.Source is Image { Sprite: Sprite sprite } && ReferenceEquals(sprite.Texture, tex) ? sprite.Rect : new RectangleF(0, 0, tex.Width, tex.Height);
                var tx = Math.Clamp((int)(region.X + (p.X - b.X) / b.Width * region.Width), 0, tex.Width - 1);
                var ty = Math.Clamp((int)(region.Y + (p.Y - b.Y) / b.Height * region.Height), 0, tex.Height - 1);
                var px = tex.GetPixel(tx, ty);
                tint = new Color(tint.R * px.R, tint.G * px.G, tint.B * px.B, tint.A * px.A);
            }
            colour = Over(tint, colour);
        }
        return colour;
    }

    private static Color Over(Color top, Color under)
    {
        var a = Math.Clamp(top.A, 0f, 1f);
        return new Color(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a), 1f);
    }

    /// <summary>The contrast ratio of two opaque colours (1 to 21).</summary>
    public static float Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(Math.Clamp(c.R, 0, 1)) + 0.7152f * Lin(Math.Clamp(c.G, 0, 1)) + 0.0722f * Lin(Math.Clamp(c.B, 0, 1));
    }

    private static RectangleF ToScreen(UiRect r) => new(r.X, Screen.Height - r.Y - r.Height, r.Width, r.Height);

    private static bool Inside(RectangleF inner, RectangleF outer, float slack)
        => inner.X >= outer.X - slack && inner.Y >= outer.Y - slack
            && inner.X + inner.Width <= outer.X + outer.Width + slack && inner.Y + inner.Height <= outer.Y + outer.Height + slack;

    private static float Overlap(RectangleF a, RectangleF b)
    {
        var w = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        var h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return MathF.Min(w, h);
    }

    private static RectangleF Union(RectangleF a, RectangleF b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new RectangleF(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    private static string Short(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private static string Show(RectangleF r) => $"({r.X:0}, {r.Y:0})-({r.X + r.Width:0}, {r.Y + r.Height:0})";

    private static string Hex(Color c) => $"#{(int)(Math.Clamp(c.R, 0, 1) * 255):X2}{(int)(Math.Clamp(c.G, 0, 1) * 255):X2}{(int)(Math.Clamp(c.B, 0, 1) * 255):X2}";
}
