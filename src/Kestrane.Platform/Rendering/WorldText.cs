using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>A line or block of text drawn in the world, centred on its object, <see cref="FontSize"/> pixels high on screen.</summary>
public sealed class WorldText : Renderer
{
    /// <summary>The text; '\n' starts a line.</summary>
    public string Text = "";

    /// <summary>The font; <see cref="Rendering.Font.Default"/> when none.</summary>
    public Font? Font;

    /// <summary>Glyph height in screen pixels.</summary>
    public float FontSize = 32f;

    /// <summary>The text colour.</summary>
    public Color Color = Color.White;

    private bool _reportedNoFont;

    /// <summary>Where the block was drawn last, in pixels of its target (origin top-left).</summary>
    public RectangleF LastScreenBox { get; private set; }

    /// <inheritdoc />
    public override Bounds Bounds => new(Transform.Position, Vector3.Zero);

    /// <inheritdoc />
    /// <inheritdoc />
    protected internal override Texture? DrawnTexture => null;

    protected internal override void Draw(RenderContext context)
    {
        var font = Font ?? Rendering.Font.Default;
        if (string.IsNullOrEmpty(Text)) return;
        if (font is null)
        {
            // Once per label: the host sets Font.Default at start-up, so this is a set-up fault, not a per-frame event.
            if (!_reportedNoFont) Logging.Log.Warning($"World text '{Name}' has no font and there is no default font; it is not drawn.", this);
            _reportedNoFont = true;
            return;
        }
        var size = context.Backend.MeasureText(font, Text, FontSize);
        var centre = context.ToPixel(Transform.Position);
        var topLeft = centre - size / 2f;
        LastScreenBox = new RectangleF(topLeft.X, topLeft.Y, size.X, size.Y);
        context.Backend.DrawText(font, Text, FontSize, topLeft, Color);
    }
}
