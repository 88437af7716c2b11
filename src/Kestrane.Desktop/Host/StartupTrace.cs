using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// With <c>KESTRANE_STARTUP_TRACE</c> naming a file, appends one line per start-up step ("phase", a tab, the wall clock in
/// Unix milliseconds) and every frame slower than 50 ms after the first ("hitch", the clock, its length in milliseconds). The start-up
/// benchmark reads it; without the variable nothing is written. Once the title is up it also notes the managed heap and the
/// bytes allocated a frame over 60 title frames.
/// </summary>
internal static class StartupTrace
{
    public const string Variable = "KESTRANE_STARTUP_TRACE";
    private const double HitchMilliseconds = 50;

    private static StreamWriter? _writer;
    private static bool _engineLive;
    private static bool _titleReady;
    private static long _lastFrame;
    private static int _countFrom = -1;
    private static long _countBytes;
    private const int CountedFrames = 60;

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

    /// <summary>Notes the end of a presented frame; the first one is a phase, later slow ones are hitches.</summary>
    public static void FramePresented(int frame)
    {
        if (_writer is null) return;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!_engineLive && EngineManager.isLive())
        {
            _engineLive = true;
            Mark("engine live");
        }
        // Bytes the window's thread allocates over 60 title frames, just after the title is ready.
        if (_titleReady && _countFrom < 0) _countFrom = frame + 10;
        if (frame == _countFrom) _countBytes = GC.GetAllocatedBytesForCurrentThread();
        else if (_countFrom > 0 && frame == _countFrom + CountedFrames)
            lock (_writer) _writer.WriteLine($"title frame bytes\t{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}\t{(GC.GetAllocatedBytesForCurrentThread() - _countBytes) / (double)CountedFrames:0.#}");
        if (frame == 1) Mark("first frame");
        else
        {
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds;
            if (ms > HitchMilliseconds)
                lock (_writer) _writer.WriteLine("hitch\t" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + "\t" + ms.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        }
        _lastFrame = now;
    }

    private static void OnLog(LogEntry entry)
    {
        if (!_titleReady && entry.Message.EndsWith("Title screen ready", StringComparison.Ordinal))
        {
            _titleReady = true;
            Mark("title ready");
            var gc = GC.GetGCMemoryInfo();
            lock (_writer!) _writer.WriteLine($"managed heap\t{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}\t{GC.GetTotalMemory(false) / 1048576.0:0.0}\t{gc.HeapSizeBytes / 1048576.0:0.0}\t{gc.PromotedBytes / 1048576.0:0.0}");
        }
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Mark("scene " + scene.Name);
}
