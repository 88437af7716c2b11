using System.Numerics;

namespace Kestrane.Platform.Ui;

/// <summary>
/// A text drawn in a rectangle, with rich-text tags (see <see cref="RichTextParser"/>). Sizes are measured through
/// <see cref="Measurer"/>, or <see cref="DefaultMeasurer"/> when none is set. Words wrap at spaces; a word longer
/// than a line breaks between characters. Spacing values are in hundredths of the font size, added to the normal advance.
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class TextLabel : Graphic, ILayoutElement
{
    private readonly List<RichTextRun> _runs = [];
    private string _text = "";
    private bool _parsed;
    private float _fontSize = 36f;
    private bool _autoSize;
    private float _fontSizeMin = 18f;
    private float _fontSizeMax = 72f;
    private bool _wrapping = true;
    private float _lineSpacing;
    private float _characterSpacing;
    private Vector4 _margins;
    private bool _richText = true;
    private object? _font;

    /// <summary>Metrics used by labels without their own; the host replaces it with real font metrics.</summary>
    public static ITextMeasurer DefaultMeasurer { get; set; } = FixedAdvanceTextMeasurer.Instance;

    /// <summary>This label's metrics, or null for <see cref="DefaultMeasurer"/>.</summary>
    public ITextMeasurer? Measurer { get; set; }

    /// <summary>The text, with tags.</summary>
    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; _parsed = false; Dirty(); } }

    /// <summary>Whether tags are read (otherwise shown as typed).</summary>
    public bool RichText { get => _richText; set { if (_richText == value) return; _richText = value; _parsed = false; Dirty(); } }

    /// <summary>The font, as the host's reference.</summary>
    public object? Font { get => _font; set { _font = value; Dirty(); } }

    /// <summary>Font size in canvas units.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When not positive.</exception>
    public float FontSize { get => _fontSize; set { _fontSize = Positive(value); Dirty(); } }

    /// <summary>Pick the largest size between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> (whole steps) that fits the rectangle.</summary>
    public bool EnableAutoSize { get => _autoSize; set { _autoSize = value; Dirty(); } }

    /// <summary>Smallest size auto-sizing may pick.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When not positive.</exception>
    public float FontSizeMin { get => _fontSizeMin; set { _fontSizeMin = Positive(value); Dirty(); } }

    /// <summary>Largest size auto-sizing may pick; also the size the preferred sizes use when auto-sizing.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When not positive.</exception>
    public float FontSizeMax { get => _fontSizeMax; set { _fontSizeMax = Positive(value); Dirty(); } }

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public bool Wrapping { get => _wrapping; set { _wrapping = value; Dirty(); } }

    /// <summary>Extra space between lines, in hundredths of the font size.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Dirty(); } }

    /// <summary>Extra space between characters, in hundredths of the font size.</summary>
    public float CharacterSpacing { get => _characterSpacing; set { _characterSpacing = value; Dirty(); } }

    /// <summary>Inner margins: left (X), top (Y), right (Z), bottom (W).</summary>
    public Vector4 Margins { get => _margins; set { _margins = value; Dirty(); } }

    /// <summary>The text's styled runs (tags removed).</summary>
    public IReadOnlyList<RichTextRun> Runs
    {
        get
        {
            if (_parsed) return _runs;
            _runs.Clear();
            if (_richText) RichTextParser.Parse(_text, _runs);
            else if (_text.Length > 0) _runs.Add(new RichTextRun(_text));
            _parsed = true;
            return _runs;
        }
    }

    /// <summary>The text without tags.</summary>
    public string PlainText
    {
        get
        {
            var runs = Runs;
            if (runs.Count == 1) return runs[0].Text;
            return string.Concat(runs.Select(r => r.Text));
        }
    }

    /// <summary>The size drawn: <see cref="FontSize"/>, or the auto-size pick for the current rectangle.</summary>
    public float EffectiveFontSize
    {
        get
        {
            if (!_autoSize) return _fontSize;
            var rect = RectTransform.Rect;
            var width = rect.Width - _margins.X - _margins.Z;
            var height = rect.Height - _margins.Y - _margins.W;
            var max = MathF.Max(_fontSizeMin, _fontSizeMax);
            for (var size = MathF.Floor(max); size > _fontSizeMin; size -= 1f)
            {
                var m = Measure(size, _wrapping ? width : float.PositiveInfinity);
                if (m.X <= width + 0.001f && m.Y <= height + 0.001f) return size;
            }
            return _fontSizeMin;
        }
    }

    /// <summary>Width of the longest line without wrapping, plus the side margins.</summary>
    public float PreferredWidth => Measure(LayoutFontSize, float.PositiveInfinity).X + _margins.X + _margins.Z;

    /// <summary>Height of the text wrapped at the rectangle's inner width, plus the top and bottom margins.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = _wrapping ? RectTransform.Rect.Width - _margins.X - _margins.Z : float.PositiveInfinity;
            return Measure(LayoutFontSize, width).Y + _margins.Y + _margins.W;
        }
    }

    /// <summary>Size of the text at <paramref name="fontSize"/> wrapped at <paramref name="maxWidth"/> (infinite: no wrapping), margins excluded.</summary>
    public Vector2 Measure(float fontSize, float maxWidth)
    {
        var measurer = Measurer ?? DefaultMeasurer;
        var runs = Runs;
        var charGap = _characterSpacing / 100f;
        float widest = 0f, height = 0f, line = 0f, trailing = 0f, lineSize = 0f;
        float atBreak = -1f, beforeBreak = 0f, wordSize = 0f;
        var lines = 0;
        var any = false;

        void EndLine(float width, float size)
        {
            widest = MathF.Max(widest, width);
            if (lines > 0) height += _lineSpacing / 100f * fontSize;
            height += measurer.GetLineHeight(size > 0f ? size : fontSize, _font);
            lines++;
        }

        foreach (var run in runs)
        {
            var size = run.Size ?? fontSize;
            foreach (var c in run.Text)
            {
                any = true;
                if (c == '\n')
                {
                    EndLine(line - trailing, MathF.Max(lineSize, size));
                    line = trailing = lineSize = wordSize = 0f;
                    atBreak = -1f;
                    continue;
                }
                if (c == '\r') continue;
                var advance = measurer.GetAdvance(c, size, _font, run.Bold, run.Italic) + charGap * size;
                var space = char.IsWhiteSpace(c);
                if (!space && line + advance > maxWidth + 0.001f && line > 0f)
                {
                    if (atBreak >= 0f)
                    {
                        EndLine(beforeBreak, lineSize);
                        line -= atBreak;
                        lineSize = wordSize;
                    }
                    else
                    {
                        EndLine(line, lineSize);
                        line = 0f;
                        lineSize = 0f;
                    }
                    atBreak = -1f;
                    trailing = 0f;
                }
                line += advance;
                lineSize = MathF.Max(lineSize, size);
                if (space)
                {
                    if (trailing == 0f) beforeBreak = line - advance;
                    trailing += advance;
                    atBreak = line;
                    wordSize = 0f;
                }
                else
                {
                    trailing = 0f;
                    wordSize = MathF.Max(wordSize, size);
                }
            }
        }
        if (any) EndLine(line - trailing, lineSize);
        return new Vector2(widest, height);
    }

    float ILayoutElement.MinWidth => 0f;
    float ILayoutElement.PreferredWidth => PreferredWidth;
    float ILayoutElement.FlexibleWidth => -1f;
    float ILayoutElement.MinHeight => 0f;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    float ILayoutElement.FlexibleHeight => -1f;
    int ILayoutElement.LayoutPriority => 0;

    private float LayoutFontSize => _autoSize ? MathF.Max(_fontSizeMin, _fontSizeMax) : _fontSize;

    private void Dirty()
    {
        if (IsDestroyed) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    private float Positive(float value, [System.Runtime.CompilerServices.CallerMemberName] string property = "")
    {
        if (value > 0f && !float.IsInfinity(value)) return value;
        throw new ArgumentOutOfRangeException(property, value, $"Text label '{Name}': {property} must be a positive number.");
    }
}
