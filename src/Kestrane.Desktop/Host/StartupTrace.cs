using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// With <c>KESTRANE_STARTUP_TRACE</c> naming a file, appends one line per start-up step ("phase", a tab, the wall clock in
/// Unix milliseconds; "first frame" is the window's first presented frame, "first game frame" the game's own first
/// frame), one per presented frame ("frame", the clock, its length in milliseconds) and every frame slower
/// than 50 ms after the first ("hitch", the clock, its length), and when the loading screen shows or hides ("loading
/// screen", the clock, 1 or 0). The start-up benchmark reads it; without the variable
/// nothing is written. Once the title is up it also notes the managed heap and the bytes allocated a frame over 2 s of
/// title frames, 4 s after it is ready. <c>KESTRANE_STARTUP_UNCAPPED</c>=1 lifts the frame-rate cap (the steady frames are measured uncapped), and
/// <c>KESTRANE_STARTUP_CHAPTERS</c> ("ch2_the,ch3_the") jumps through those chapters once a chapter map is up, noting the
/// resident memory 3 s after each one is shown.
/// </summary>
internal static class StartupTrace
{
    public const string Variable = "KESTRANE_STARTUP_TRACE";
    public const string UncappedVariable = "KESTRANE_STARTUP_UNCAPPED";
    public const string ChaptersVariable = "KESTRANE_STARTUP_CHAPTERS";
    private const double HitchMilliseconds = 50;
    private const double SettleSeconds = 3;

    private static StreamWriter? _writer;
    private static bool _engineLive;
    private static bool _titleReady;
    private static long _lastFrame;
    private static long _titleAt;
    private static int _countFrom = -1;
    private static long _countBytes;
    // From 4 s after the title is ready (a saved game's map is shown behind it 3 s later), over 2 s of frames.
    private const double CountAfterSeconds = 4;
    private const double CountSeconds = 2;
    private static readonly char[] Line = new char[96];
    private static string[] _chapters = [];
    private static int _chapter = -1;
    private static long _shownAt;
    private static bool _loading;

    /// <summary>The frame rate is not capped (benchmark runs).</summary>
    public static bool Uncapped { get; private set; }

    /// <summary>Opens the trace file when the variable is set.</summary>
    public static void Open(Func<string, string?> getEnv)
    {
        var path = getEnv(Variable);
        if (string.IsNullOrWhiteSpace(path) || _writer is not null) return;
        try
        {
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Variable}: cannot write '{path}' ({ex.Message}); no start-up trace.");
            return;
        }
        Uncapped = getEnv(UncappedVariable) == "1";
        _chapters = (getEnv(ChaptersVariable) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Log.MessageReceived += OnLog;
        Mark("main");
    }

    /// <summary>Notes each scene load of the running runtime from now on.</summary>
    public static void WatchScenes()
    {
        if (_writer is not null) SceneManager.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Notes that a step of the start-up has ended.</summary>
    public static void Mark(string phase)
    {
        if (_writer is null) return;
        lock (_writer) _writer.WriteLine(phase + "\t" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>Notes the frame the window shows before the engine runs: the first presented frame.</summary>
    public static void BootFramePresented() => Mark("first frame");

    /// <summary>Notes the end of a presented frame of the game; the first one is a phase, later slow ones are hitches.</summary>
    public static void FramePresented(int frame)
    {
        if (_writer is null) return;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!_engineLive && EngineManager.isLive())
        {
            _engineLive = true;
            Mark("engine live");
        }
        // Bytes the window's thread allocates a steady title frame.
        if (_titleReady && _countFrom == -1 && System.Diagnostics.Stopwatch.GetElapsedTime(_titleAt, now).TotalSeconds >= CountAfterSeconds)
        {
            _countFrom = frame;
            _countBytes = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (_countFrom > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(_titleAt, now).TotalSeconds >= CountAfterSeconds + CountSeconds)
        {
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - _countBytes) / (double)(frame - _countFrom);
            _countFrom = 0;
            lock (_writer) _writer.WriteLine($"title frame bytes\t{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}\t{bytes:0.#}");
        }
        if (frame == 1) Mark("first game frame");
        else
        {
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds;
            WriteFigure("frame", ms);
            if (ms > HitchMilliseconds) WriteFigure("hitch", ms);
        }
        _lastFrame = now;
        if (ScreenLoading.isScreenVisible() != _loading)
        {
            _loading = !_loading;
            WriteFigure("loading screen", _loading ? 1 : 0);
        }
        if (_chapters.Length > 0) StepChapters(now);
    }

    // Written without allocating: the title's frames are counted while these lines go out.
    private static void WriteFigure(string name, double ms)
    {
        var line = Line.AsSpan();
        name.AsSpan().CopyTo(line);
        var n = name.Length;
        line[n++] = '\t';
        DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().TryFormat(line[n..], out var written, default, CultureInfo.InvariantCulture);
        n += written;
        line[n++] = '\t';
        ms.TryFormat(line[n..], out written, "0.00", CultureInfo.InvariantCulture);
        n += written;
        line[n++] = '\n';
        lock (_writer!) _writer.Write(line[..n]);
    }

    // Waits for a chapter map at rest, notes the memory after the settle time, then jumps to the next chapter.
    private static void StepChapters(long now)
    {
        var chapter = ChapterController.currentChapter;
        var menu = KstQueries.getMenuController();
        var atRest = ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible() && menu is { IsDebugChapterJumpRunning: false } && EngineManager.isLive();
        var expected = _chapter < 0 ? null : _chapters[_chapter];
        if (!atRest || (expected is not null && chapter!.getChapterId() != expected))
        {
            _shownAt = 0;
            return;
        }
        if (_shownAt == 0)
        {
            _shownAt = now;
            return;
        }
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_shownAt, now).TotalSeconds < SettleSeconds) return;
        if (_chapter >= 0)
            lock (_writer!) _writer.WriteLine($"chapter rss {_chapter + 1}\t{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}\t{ResidentMiB():0.0}\t{GC.GetTotalMemory(false) / 1048576.0:0.0}");
        _chapter++;
        _shownAt = 0;
        if (_chapter < _chapters.Length) menu!.goToChapter(_chapters[_chapter]);
        else
        {
            Mark("chapters done");
            _chapters = [];
        }
    }

    // VmRSS of this process, in MiB.
    private static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    private static void OnLog(LogEntry entry)
    {
        if (!_titleReady && entry.Message.EndsWith("Title screen ready", StringComparison.Ordinal))
        {
            _titleReady = true;
            _titleAt = System.Diagnostics.Stopwatch.GetTimestamp();
            Mark("title ready");
            var gc = GC.GetGCMemoryInfo();
            lock (_writer!) _writer.WriteLine($"managed heap\t{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}\t{GC.GetTotalMemory(false) / 1048576.0:0.0}\t{gc.HeapSizeBytes / 1048576.0:0.0}\t{gc.PromotedBytes / 1048576.0:0.0}");
        }
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Mark("scene " + scene.Name);
}
