/*
 * Turns a label's text into positioned pieces, placed from the rectangle's top-left. Update
 * compares the label with the values of its last build and, on a difference, stores the new ones,
 * takes the effective font size and calls Build. Build flattens the styled runs into one glyph
 * list, has BreakLines cut that into index ranges, then sizes, aligns and slices those ranges into
 * Pieces. The glyph and line lists are static and refilled by each build, so nothing may rely on
 * them afterwards.
 */
using System.Numerics;

namespace Kestrane.Platform.Ui;

/// <summary>
/// A label's text broken into lines and pieces, kept until something it was built from changes. Breaks lines exactly as
/// <see cref="TextLabel.Measure"/> measures them, so layout and drawing agree.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Index is the character's offset in its run's text, which lets Build cut a piece straight out
    /// of that text.
    /// </summary>
    private struct Glyph
    {
        public char Character;
        public int Run;
        public int Index;
        public float Advance;
        public float Size;
    }

    /// <summary>
    /// Start is inclusive and End exclusive, both indexes into Glyphs. Whitespace at the line's end
    /// lies outside the range and the width. Height stays 0 until Build fills it in.
    /// </summary>
    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
        public float Size;
        public float Height;
    }

    // Shared scratch: layouts are built one at a time on the main thread.
    private static readonly List<Glyph> Glyphs = [];
    private static readonly List<Line> Lines = [];

    /// <summary>
    /// Null until the first Update, and a label's text is never null, so the first call always
    /// builds.
    /// </summary>
    private string? _text;
    private bool _richText;
    private float _fontSize;
    private bool _autoSize;
    private float _fontSizeMin;
    private float _fontSizeMax;
    private TextAnchor _alignment;
    private bool _wrapping;
    private float _lineSpacing;
    private float _characterSpacing;
    private Vector4 _margins;
    private object? _font;
    private ITextMeasurer? _measurer;
    private Vector2 _size;

    /// <summary>The pieces, in reading order.</summary>
    public List<TextPiece> Pieces { get; } = [];

    /// <summary>The size the label is drawn at.</summary>
    public float FontSize { get; private set; }

    /// <summary>The frame the layout was last used in.</summary>
    public int Stamp { get; set; }

    /// <summary>Rebuilds the pieces when the label or its rectangle changed since the last call.</summary>
    public void Update(TextLabel label, Vector2 size)
    {
        var measurer = label.Measurer ?? TextLabel.DefaultMeasurer;
        // Any label property that affects the pieces must be compared here and stored below, or a
        // change to it leaves stale pieces.
        if (ReferenceEquals(_text, label.Text) && _richText == label.RichText && _fontSize == label.FontSize && _autoSize == label.EnableAutoSize
            && _fontSizeMin == label.FontSizeMin && _fontSizeMax == label.FontSizeMax && _alignment == label.Alignment && _wrapping == label.Wrapping
            && _lineSpacing == label.LineSpacing && _characterSpacing == label.CharacterSpacing && _margins == label.Margins
            && ReferenceEquals(_font, label.Font) && ReferenceEquals(_measurer, measurer) && _size == size)
            return;
        _text = label.Text;
        _richText = label.RichText;
        _fontSize = label.FontSize;
        _autoSize = label.EnableAutoSize;
        _fontSizeMin = label.FontSizeMin;
        _fontSizeMax = label.FontSizeMax;
        _alignment = label.Alignment;
        _wrapping = label.Wrapping;
        _lineSpacing = label.LineSpacing;
        _characterSpacing = label.CharacterSpacing;
        _margins = label.Margins;
        _font = label.Font;
        _measurer = measurer;
        _size = size;
        // Auto-sizing measures against the label's own rectangle while Build places within the
        // stored size, so both must describe the same rectangle for the picked size to fit.
        FontSize = label.EffectiveFontSize;
        Build(label, measurer);
    }

    private void Build(TextLabel label, ITextMeasurer measurer)
    {
        Pieces.Clear();
        Glyphs.Clear();
        Lines.Clear();
        var runs = label.Runs;
        var fontSize = FontSize;
        var charGap = _characterSpacing / 100f;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var size = run.Size ?? fontSize;
            for (var i = 0; i < run.Text.Length; i++)
            {
                var c = run.Text[i];
                // The skipped character leaves a gap in Index, which ends a piece below: "a\rb"
                // gives indexes 0 and 2, hence two pieces.
                if (c == '\r') continue;
                var advance = c == '\n' ? 0f : measurer.GetAdvance(c, size, _font, run.Bold, run.Italic) + charGap * size;
                Glyphs.Add(new Glyph { Character = c, Run = r, Index = i, Advance = advance, Size = size });
            }
        }
        // BreakLines always adds a last line, so empty text has to stop here to yield no pieces.
        if (Glyphs.Count == 0) return;

        var innerWidth = _size.X - _margins.X - _margins.Z;
        var innerHeight = _size.Y - _margins.Y - _margins.W;
        BreakLines(_wrapping ? innerWidth : float.PositiveInfinity);

        var total = 0f;
        for (var i = 0; i < Lines.Count; i++)
        {
            var line = Lines[i];
            // Size is 0 for the empty line after a final newline, which then takes the label's
            // font size.
            line.Height = measurer.GetLineHeight(line.Size > 0f ? line.Size : fontSize, _font);
            // Line is a struct, so the changed copy has to be written back.
            Lines[i] = line;
            total += line.Height;
        }
        var gap = _lineSpacing / 100f * fontSize;
        total += gap * (Lines.Count - 1);

        // Relies on TextAnchor's numbering, three columns per row: LowerCenter is 7, giving column
        // 1 and row 2. Halved, these become the share of free space put before the text: 0, 0.5 or
        // 1.
        var column = (int)_alignment % 3;
        var row = (int)_alignment / 3;
        // With an inner height of 100 and a total of 40, the middle row starts 30 below the top
        // margin. Text taller than the rectangle makes this negative and overflows upwards.
        var top = _margins.Y + (innerHeight - total) * row * 0.5f;
        for (var l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            var x = _margins.X + (innerWidth - line.Width) * column * 0.5f;
            var start = line.Start;
            while (start < line.End)
            {
                var first = Glyphs[start];
                var end = start + 1;
                var width = first.Advance;
                // One piece per run on a line; one per character when spacing is added, since the backend draws runs tight.
                while (charGap == 0f && end < line.End && Glyphs[end].Run == first.Run && Glyphs[end].Index == Glyphs[end - 1].Index + 1 && Glyphs[end].Character != '\n')
                    width += Glyphs[end++].Advance;
                if (first.Character != '\n')
                {
                    // A small run beside a larger one: line height 40, piece height 20 and size 16
                    // put the piece 40 - 20 + 2 = 22 below the line's top.
                    var pieceHeight = measurer.GetLineHeight(first.Size, _font);
                    // Pieces share the line's bottom; the glyph box sits in the middle of its own line height.
                    var pieceTop = top + line.Height - pieceHeight + (pieceHeight - first.Size) * 0.5f;
                    Pieces.Add(new TextPiece(runs[first.Run].Text.Substring(first.Index, end - start), first.Run, x, pieceTop, first.Size));
                }
                x += width;
                start = end;
            }
            top += line.Height + gap;
        }
    }

    // The same breaking rules as TextLabel.Measure: wrap at spaces, break inside a word only when it alone is too long.
    private static void BreakLines(float maxWidth)
    {
        // Widths run from the line's start: line includes trailing whitespace, atBreak ends after
        // the last whitespace (-1 when there is none), beforeBreak ends ahead of it. wordSize is
        // the largest size since that whitespace.
        float line = 0f, trailing = 0f, lineSize = 0f, atBreak = -1f, beforeBreak = 0f, wordSize = 0f;
        int start = 0, breakIndex = 0, trailStart = 0;
        for (var i = 0; i < Glyphs.Count; i++)
        {
            var g = Glyphs[i];
            if (g.Character == '\n')
            {
                // Counting the newline's own size gives a blank line the height of the run it was
                // typed in.
                Lines.Add(new Line { Start = start, End = trailing > 0f ? trailStart : i, Width = line - trailing, Size = MathF.Max(lineSize, g.Size) });
                start = i + 1;
                line = trailing = lineSize = wordSize = 0f;
                atBreak = -1f;
                continue;
            }
            var space = char.IsWhiteSpace(g.Character);
            // Whitespace never wraps but hangs past the edge. Requiring line > 0 keeps at least
            // one character per line, even one wider than the limit.
            if (!space && line + g.Advance > maxWidth + 0.001f && line > 0f)
            {
                if (atBreak >= 0f)
                {
                    // The word begun after the whitespace moves down whole. With advances of 10
                    // and a limit of 45, "ab cd" overflows at d: the line ends at width 20, and 40
                    // - 30 = 10 carries over for c.
                    Lines.Add(new Line { Start = start, End = trailStart, Width = beforeBreak, Size = lineSize });
                    line -= atBreak;
                    lineSize = wordSize;
                    start = breakIndex;
                }
                else
                {
                    Lines.Add(new Line { Start = start, End = i, Width = line, Size = lineSize });
                    line = 0f;
                    lineSize = 0f;
                    start = i;
                }
                atBreak = -1f;
                trailing = 0f;
            }
            line += g.Advance;
            lineSize = MathF.Max(lineSize, g.Size);
            if (space)
            {
                // Set at the first of several spaces, so that all of them are dropped from the
                // line's end, while the break position below moves past the last.
                if (trailing == 0f)
                {
                    beforeBreak = line - g.Advance;
                    trailStart = i;
                }
                trailing += g.Advance;
                atBreak = line;
                breakIndex = i + 1;
                wordSize = 0f;
            }
            else
            {
                trailing = 0f;
                wordSize = MathF.Max(wordSize, g.Size);
            }
        }
        Lines.Add(new Line { Start = start, End = trailing > 0f ? trailStart : Glyphs.Count, Width = line - trailing, Size = lineSize });
    }
}
