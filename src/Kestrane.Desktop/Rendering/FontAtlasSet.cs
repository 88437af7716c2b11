using Kestrane.Platform.Logging;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Kestrane.Desktop;

/// <summary>
/// The glyph atlases of one font file, one per step of a size ladder. A text size draws with the smallest step at or above
/// it, scaled down (by less than 1.2 times). Steps bake on worker threads (glyph rasterising and atlas packing run on
/// the CPU) and upload on the window's thread when the next frame begins; a step asked for before it is ready draws with
/// the nearest ready step meanwhile, so no frame waits for a font. A step that is only measured (laid out, not drawn)
/// gets the glyphs' metrics alone, with no atlas; an atlas is packed as tall as the rows its glyphs fill, one coverage
/// byte a pixel until it is uploaded.
/// </summary>
internal sealed unsafe class FontAtlasSet : IDisposable
{
    private const int Padding = 4;

    /// <summary>The atlas sizes: every even size to 48 px, then steps of 8 to 96 and of 16 to 144; text above bakes at its own size.</summary>
    public static readonly int[] Ladder = BuildLadder();

    private static readonly int[] CodepointTable = BuildCodepoints();

    private sealed class Baked
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }

    private readonly string _path;
    private readonly byte[] _file;
    private readonly SortedDictionary<int, RlFont> _ready = [];
    private readonly Dictionary<int, Task<Baked>> _baking = [];
    // Metrics-only steps: glyph infos and rectangles as the atlas would give them, drawing nothing.
    private readonly SortedDictionary<int, RlFont> _measured = [];
    private readonly Dictionary<int, Task<Baked>> _measuring = [];
    private readonly HashSet<int> _failed = [];
    private readonly bool[] _drawable;
    private readonly HashSet<int> _reported = [];
    // Frames begun (Collect runs once a frame), and the last one that drew from each step's atlas.
    private int _frame;
    private readonly Dictionary<int, int> _drawnAt = [];
    private bool _releasePending;
    private int _settledFrom;

    /// <summary>Reads the font file.</summary>
    /// <exception cref="IOException">When the file cannot be read.</exception>
    public FontAtlasSet(string path)
    {
        _path = path;
        _file = File.ReadAllBytes(path);
        _drawable = Drawable(_file, out var mapped);
        if (!mapped) Log.Warning($"Font '{_path}': its character map cannot be read; characters it lacks will not be reported.");
    }

    /// <summary>Whether the atlases draw <paramref name="codepoint"/> with a glyph of the file (not the '?' of a
    /// character outside the atlases, nor the empty glyph of one the file lacks).</summary>
    public bool CanDraw(int codepoint) => codepoint >= 0 && codepoint < _drawable.Length && _drawable[codepoint];

    /// <summary>Logs a warning naming the characters of <paramref name="text"/> this font cannot draw, each character once.</summary>
    public void ReportMissing(string text)
    {
        System.Text.StringBuilder? missing = null;
        for (var i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (c < 0x20 || CanDraw(c)) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) c = char.ConvertToUtf32(text[i], text[++i]);
            if (!_reported.Add(c)) continue;
            missing ??= new System.Text.StringBuilder();
            missing.Append(missing.Length == 0 ? "" : ", ").Append($"U+{c:X4}");
            if (c is < 0xD800 or > 0xDFFF) missing.Append(" '").Append(char.ConvertFromUtf32(c)).Append('\'');
        }
        if (missing is not null) Log.Warning($"Font '{_path}' has no glyph for {missing} (in \"{text}\"); they draw as boxes or question marks.");
    }

    /// <summary>Glyph codepoints of every atlas: Basic Latin, Latin-1 Supplement, Latin Extended-A, the Russian Cyrillic block and the common punctuation of U+2010–U+203A.</summary>
    public static ReadOnlySpan<int> Codepoints => CodepointTable;

    /// <summary>The ladder step that serves a text of <paramref name="pixelSize"/> pixels.</summary>
    public static int StepFor(int pixelSize)
    {
        foreach (var step in Ladder)
            if (step >= pixelSize) return step;
        return pixelSize;
    }

    /// <summary>The pixel size a text size is drawn at.</summary>
    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 4, 512);

    /// <summary>Bakes (or waits for the bake of) one step and uploads it now; used once at start-up to check that the file is a usable font.</summary>
    /// <exception cref="InvalidOperationException">When Raylib cannot read the file.</exception>
    public void BakeNow(int step)
    {
        if (_ready.ContainsKey(step)) return;
        if (_baking.Remove(step, out var pending)) Upload(step, pending.GetAwaiter().GetResult());
        else Upload(step, Bake(step));
    }

    /// <summary>Starts baking steps on worker threads.</summary>
    public void Prepare(IEnumerable<int> steps)
    {
        foreach (var step in steps) Start(step);
    }

    /// <summary>Frames the atlases draw unchanged before <see cref="ReleaseUndrawnOnceSettled"/> lets go of those none of them drew from.</summary>
    public const int SettleFrames = 30;

    /// <summary>Lets go of the atlases the frames have stopped drawing from (those of a screen shown once, such as the
    /// boot splash), once no atlas is baking and <see cref="SettleFrames"/> frames have drawn since: their GPU textures
    /// go, their glyph metrics stay (text measures the same), and the next text drawn at their size bakes the atlas
    /// again, drawing from the nearest ready one meanwhile, as on its first draw.</summary>
    public void ReleaseUndrawnOnceSettled()
    {
        _releasePending = true;
        _settledFrom = _frame;
    }

    /// <summary>Uploads the steps whose bake has finished. Call on the window's thread, once a frame.</summary>
    public void Collect()
    {
        _frame++;
        CollectMeasures();
        if (_releasePending) ReleaseIfSettled();
        if (_baking.Count == 0) return;
        List<int>? done = null;
        foreach (var (step, task) in _baking)
            if (task.IsCompleted) (done ??= []).Add(step);
        if (done is null) return;
        foreach (var step in done)
        {
            var task = _baking[step];
            _baking.Remove(step);
            if (task.IsCompletedSuccessfully) Upload(step, task.Result);
            else
            {
                _failed.Add(step);
                Log.Error($"Font '{_path}': the {step} px atlas could not be built ({task.Exception?.GetBaseException().Message}); that size draws from the nearest other atlas.");
            }
            // The atlas measures as well: its metrics-only twin goes.
            if (_ready.ContainsKey(step) && _measured.Remove(step, out var twin)) FreeMetrics(twin.Glyphs, twin.Recs);
        }
    }

    /// <summary>Whether the atlas of <paramref name="step"/> is on the GPU.</summary>
    public bool HasAtlas(int step) => _ready.ContainsKey(step);

    /// <summary>The font to measure a text of <paramref name="pixelSize"/> pixels with: its step's atlas or metrics when
    /// ready, else the nearest ready one (its step's metrics then bake off the frame). Measuring bakes no atlas.</summary>
    public RlFont Measure(int pixelSize)
    {
        var step = StepFor(pixelSize);
        if (_ready.TryGetValue(step, out var font) || _measured.TryGetValue(step, out font)) return font;
        if (!_baking.ContainsKey(step) && !_measuring.ContainsKey(step) && !_failed.Contains(step))
            _measuring[step] = Task.Run(() => BakeMetrics(step));
        return NearestMeasure(step);
    }

    private void CollectMeasures()
    {
        if (_measuring.Count == 0) return;
        List<int>? done = null;
        foreach (var (step, task) in _measuring)
            if (task.IsCompleted) (done ??= []).Add(step);
        if (done is null) return;
        foreach (var step in done)
        {
            _measuring.Remove(step, out var task);
            if (!task!.IsCompletedSuccessfully)
            {
                _failed.Add(step);
                Log.Error($"Font '{_path}': the {step} px glyph metrics could not be read ({task.Exception?.GetBaseException().Message}); that size measures with the nearest other size.");
                continue;
            }
            var baked = task.Result;
            if (_ready.ContainsKey(step)) FreeMetrics(baked.Glyphs, baked.Recs);
            else _measured[step] = new RlFont
            {
                BaseSize = step, GlyphCount = CodepointTable.Length, GlyphPadding = Padding, Recs = baked.Recs, Glyphs = baked.Glyphs,
                Texture = MetricsOnlyTexture(),
            };
        }
    }

    // The nearest step that measures, atlas or metrics alike: the smallest above, else the largest below.
    private RlFont NearestMeasure(int step)
    {
        RlFont? above = null, below = null;
        int aboveSize = int.MaxValue, belowSize = int.MinValue;
        foreach (var set in (SortedDictionary<int, RlFont>[])[_ready, _measured])
            foreach (var (size, font) in set)
            {
                if (size >= step && size < aboveSize) (above, aboveSize) = (font, size);
                else if (size < step && size > belowSize) (below, belowSize) = (font, size);
            }
        return above ?? below ?? throw new InvalidOperationException($"Font '{_path}': no atlas is ready.");
    }

    /// <summary>The atlas to draw a text of <paramref name="pixelSize"/> pixels with: its step when ready, else the nearest ready one (its step then bakes off the frame).</summary>
    public RlFont Get(int pixelSize)
    {
        var step = StepFor(pixelSize);
        if (_ready.TryGetValue(step, out var font))
        {
            _drawnAt[step] = _frame;
            return font;
        }
        Start(step);
        font = Nearest(step);
        _drawnAt[font.BaseSize] = _frame;
        return font;
    }

    // While anything bakes, the frames may draw from stand-ins: the count starts again once all is uploaded.
    private void ReleaseIfSettled()
    {
        if (_baking.Count > 0 || _measuring.Count > 0) _settledFrom = _frame;
        if (_frame - _settledFrom < SettleFrames) return;
        _releasePending = false;
        List<int>? undrawn = null;
        foreach (var step in _ready.Keys)
            if (!_drawnAt.TryGetValue(step, out var at) || at <= _settledFrom) (undrawn ??= []).Add(step);
        // Text drawn at a size with no atlas draws from the nearest one: at least one stays.
        if (undrawn is null || undrawn.Count == _ready.Count) return;
        long bytes = 0;
        foreach (var step in undrawn)
        {
            _ready.Remove(step, out var font);
            bytes += (long)font.Texture.Width * font.Texture.Height;
            Raylib.UnloadTexture(font.Texture);
            _measured[step] = font with { Texture = MetricsOnlyTexture() };
        }
        Log.Info($"Font '{Path.GetFileName(_path)}': the {string.Join(", ", undrawn)} px atlases no frame draws from are let go ({bytes / 1048576.0:0.0} MiB); drawn again, they bake again.");
    }

    // Raylib measures nothing with a font that has no texture; a metrics-only font never draws.
    private static Texture2D MetricsOnlyTexture()
        => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Dispose()
    {
        foreach (var task in _baking.Values)
        {
            try
            {
                var baked = task.GetAwaiter().GetResult();
                Raylib.UnloadImage(baked.Atlas);
                Raylib.UnloadFontData(baked.Glyphs, CodepointTable.Length);
                Raylib.MemFree(baked.Recs);
            }
            catch (InvalidOperationException)
            {
                // Nothing was allocated for a failed bake.
            }
        }
        _baking.Clear();
        foreach (var task in _measuring.Values)
        {
            try
            {
                var baked = task.GetAwaiter().GetResult();
                FreeMetrics(baked.Glyphs, baked.Recs);
            }
            catch (InvalidOperationException)
            {
                // Nothing was allocated for a failed bake.
            }
        }
        _measuring.Clear();
        foreach (var f in _measured.Values) FreeMetrics(f.Glyphs, f.Recs);
        _measured.Clear();
        foreach (var f in _ready.Values) Raylib.UnloadFont(f);
        _ready.Clear();
    }

    private static void FreeMetrics(GlyphInfo* glyphs, Rectangle* recs)
    {
        Raylib.UnloadFontData(glyphs, CodepointTable.Length);
        Raylib.MemFree(recs);
    }

    private void Start(int step)
    {
        if (_ready.ContainsKey(step) || _baking.ContainsKey(step) || _failed.Contains(step)) return;
        _baking[step] = Task.Run(() => Bake(step));
    }

    private RlFont Nearest(int step)
    {
        // Prefer the smallest step above, which scales down; else the largest below.
        RlFont? below = null;
        foreach (var (size, font) in _ready)
        {
            if (size >= step) return font;
            below = font;
        }
        return below ?? throw new InvalidOperationException($"Font '{_path}': no atlas is ready.");
    }

    private Baked Bake(int step)
    {
        var glyphs = LoadGlyphs(step);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(CodepointTable.Length * sizeof(Rectangle)));
        var atlas = Pack(glyphs, recs, CodepointTable.Length, step);
        DropBitmaps(glyphs);
        return new Baked { Glyphs = glyphs, Recs = recs, Atlas = atlas };
    }

    // Glyphs in rows, tallest first, each row as tall as its tallest glyph (the width Raylib gives a font atlas), into an
    // image of one coverage byte a pixel that ends below the last row: no square atlas twice the size, no grey-and-alpha
    // copy, no row as tall as the size for glyphs half as tall. Every glyph keeps its padding of empty pixels all round.
    internal static Image Pack(GlyphInfo* glyphs, Rectangle* recs, int count, int fontSize)
    {
        var totalWidth = 0;
        for (var i = 0; i < count; i++) totalWidth += glyphs[i].Image.Width + 2 * Padding;
        var area = totalWidth * (fontSize + 2 * Padding) * 1.2f;
        var width = (int)MathF.Pow(2, MathF.Ceiling(MathF.Log(MathF.Sqrt(area)) / MathF.Log(2)));
        var order = new int[count];
        for (var i = 0; i < count; i++) order[i] = i;
        var heights = new int[count];
        for (var i = 0; i < count; i++) heights[i] = glyphs[i].Image.Height;
        // Tallest first; equal heights keep the codepoints' order.
        Array.Sort(order, (a, b) => heights[a] != heights[b] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));
        int x = Padding, y = Padding, rowHeight = 0, bottom = 0;
        foreach (var i in order)
        {
            var image = glyphs[i].Image;
            if (x >= width - image.Width - 2 * Padding)
            {
                x = Padding;
                y += rowHeight + 2 * Padding;
                rowHeight = 0;
            }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            rowHeight = Math.Max(rowHeight, image.Height);
            bottom = Math.Max(bottom, y + image.Height);
            x += image.Width + 2 * Padding;
        }
        var height = bottom + 2 * Padding;
        var coverage = (byte*)Raylib.MemAlloc((uint)(width * height));
        new Span<byte>(coverage, width * height).Clear();
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            if (source == null) continue;
            var top = (int)recs[i].Y;
            var left = (int)recs[i].X;
            for (var row = 0; row < image.Height; row++)
                new ReadOnlySpan<byte>(source + row * image.Width, image.Width).CopyTo(new Span<byte>(coverage + (top + row) * width + left, image.Width));
        }
        return new Image { Data = coverage, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    // The glyphs' metrics, with the rectangles an atlas would give them but placed nowhere.
    private Baked BakeMetrics(int step)
    {
        var glyphs = LoadGlyphs(step);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(CodepointTable.Length * sizeof(Rectangle)));
        for (var i = 0; i < CodepointTable.Length; i++) recs[i] = new Rectangle(0, 0, glyphs[i].Image.Width, glyphs[i].Image.Height);
        DropBitmaps(glyphs);
        return new Baked { Glyphs = glyphs, Recs = recs };
    }

    private GlyphInfo* LoadGlyphs(int step)
    {
        fixed (byte* data = _file)
        fixed (int* codepoints = CodepointTable)
        {
            var glyphs = Raylib.LoadFontData(data, _file.Length, step, codepoints, CodepointTable.Length, FontType.Default);
            return glyphs != null ? glyphs : throw new InvalidOperationException($"Font '{_path}': Raylib could not read the file as a TrueType font.");
        }
    }

    // Drawing and measuring need only the glyphs' metrics once the bitmaps are in an atlas, or when none is made.
    private static void DropBitmaps(GlyphInfo* glyphs)
    {
        for (var i = 0; i < CodepointTable.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    private void Upload(int step, Baked baked)
    {
        var texture = CoverageTexture.Upload(baked.Atlas);
        Raylib.UnloadImage(baked.Atlas);
        var font = new RlFont { BaseSize = step, GlyphCount = CodepointTable.Length, GlyphPadding = Padding, Texture = texture, Recs = baked.Recs, Glyphs = baked.Glyphs };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            throw new InvalidOperationException($"Font '{_path}': the {step} px atlas could not be uploaded.");
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _ready[step] = font;
    }

    // The atlas codepoints that the file maps to a glyph; all of them when its map cannot be read.
    private static bool[] Drawable(byte[] file, out bool mapped)
    {
        var map = FontCharacterMap.Read(file);
        mapped = map is not null;
        var drawable = new bool[CodepointTable.Max() + 1];
        foreach (var c in CodepointTable) drawable[c] = map is null || map.Contains(c);
        return drawable;
    }

    private static int[] BuildLadder()
    {
        var steps = new List<int>();
        for (var size = 12; size <= 48; size += 2) steps.Add(size);
        for (var size = 56; size <= 96; size += 8) steps.Add(size);
        for (var size = 112; size <= 144; size += 16) steps.Add(size);
        return [.. steps];
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        // Cyrillic as Russian writes it: Ѐ–џ.
        for (var c = 0x400; c <= 0x45F; c++) list.Add(c);
        // Typographic punctuation of written dialogue: dashes, curly quotes, the ellipsis, guillemets' spacing.
        for (var c = 0x2010; c <= 0x2027; c++) list.Add(c);
        for (var c = 0x2030; c <= 0x203A; c++) list.Add(c);
        return [.. list];
    }
}
