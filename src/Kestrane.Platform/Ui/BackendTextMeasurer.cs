using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Ui;

/// <summary>
/// Text metrics from a render backend's real fonts, so labels lay out with the widths they are drawn at.
/// Advances are measured once per font, character and whole pixel size and then kept. Fonts are
/// <see cref="Rendering.Font"/> references; labels without one use <see cref="Rendering.Font.Default"/>.
/// Without any font it answers with the fixed headless estimate. Main thread only.
/// </summary>
public sealed class BackendTextMeasurer : ITextMeasurer
{
    private readonly IRenderBackend _backend;
    private readonly Dictionary<(Font Font, char Character, int Size), float> _advances = [];
    private readonly Dictionary<(Font Font, int Size), float> _lineHeights = [];

    /// <summary>Creates metrics that measure through <paramref name="backend"/>.</summary>
    /// <exception cref="ArgumentNullException">When <paramref name="backend"/> is null.</exception>
    public BackendTextMeasurer(IRenderBackend backend) => _backend = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <summary>The font a label's font reference stands for, or null when it names none and no default is set.</summary>
    public static Font? Resolve(object? font) => font as Font ?? Font.Default;

    /// <inheritdoc />
    public float GetAdvance(char character, float fontSize, object? font, bool bold, bool italic)
    {
        var f = Resolve(font);
        if (f is null) return FixedAdvanceTextMeasurer.Instance.GetAdvance(character, fontSize, font, bold, italic);
        var size = PixelSize(fontSize);
        if (!_advances.TryGetValue((f, character, size), out var advance))
        {
            advance = _backend.MeasureText(f, character.ToString(), size).X;
            _advances[(f, character, size)] = advance;
        }
        // Bold is drawn twice one pixel apart, so it takes one pixel more only at the run's end; advances stay the same.
        return advance * fontSize / size;
    }

    /// <inheritdoc />
    public float GetLineHeight(float fontSize, object? font)
    {
        var f = Resolve(font);
        if (f is null) return FixedAdvanceTextMeasurer.Instance.GetLineHeight(fontSize, font);
        var size = PixelSize(fontSize);
        if (!_lineHeights.TryGetValue((f, size), out var height))
        {
            height = _backend.MeasureText(f, "Ag", size).Y * 1.2f;
            _lineHeights[(f, size)] = height;
        }
        return height * fontSize / size;
    }

    private static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 1, 512);
}
