using Kestrane.Desktop;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Bench;

/// <summary>
/// The game booted headless over the repository's content (fresh data folder, a drawing backend that draws nothing),
/// stepped at 60 frames a second until a scene is steady: the title screen, the chapter 1 map or a dialog line.
/// "game, saved game" is the title screen of a player past the tutorial, with the saved chapter loaded behind it.
/// </summary>
internal sealed class SteadyGame : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string _data = Directory.CreateTempSubdirectory("kestrane-bench-").FullName;
    private readonly Font _font = new("default", "headless");
    private readonly List<string> _log = [];

    public const string SavedTitle = "game, saved game";

    /// <param name="scene">The scene to start (or <see cref="SavedTitle"/>).</param>
    /// <param name="drawing">The drawing backend (one that draws nothing by default).</param>
    /// <param name="windowUi">Attach the UI renderer as the window does (camera canvases, and the overlay's cover that
    /// hides the camera passes); without it the overlay alone draws after the cameras.</param>
    public SteadyGame(string scene, IRenderBackend? drawing = null, bool windowUi = false)
    {
        var saved = scene == SavedTitle;
        if (saved)
        {
            Startup.SavedGame.WriteInto(_data);
            scene = "game";
        }
        var content = FindContent();
        Assets.Use(DesktopAssets.Create(content));
        var backend = drawing ?? new NullRenderBackend();
        Graphics.Use(backend);
        Font.Default = _font;
        Log.MessageReceived += Note;
        Runtime = Runtime.Start(new RuntimeOptions
        {
            FirstScene = scene,
            BuildList = DesktopScenes.CreateBuildList(content),
            Paths = AppPaths.Under(_data),
            HookAssemblies = DesktopScenes.ComponentAssemblies,
            ContentRoot = content,
        });
        var world = new WorldRenderer(backend);
        if (windowUi) new UiRenderer(backend).Attach(world);
        else world.CamerasDrawn += new UiRenderer(backend).Render;
        Runtime.RenderPhase += world.Render;
        var mark = scene switch
        {
            "game" => "Title screen ready",
            "dev-dialog" => "Dialog showcase: choices shown",
            "dev-arena" => " links",
            _ => null,
        };
        var steady = mark is null ? () => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible() : (Func<bool>)(() => Seen(mark));
        StepUntil(steady, 20_000);
        // Past the fades and the first uses of everything on screen (and the saved chapter shown behind the title).
        StepRealTime(saved ? 6_000 : 3_000);
    }

    public Runtime Runtime { get; }

    /// <summary>Bytes this thread allocates over <paramref name="frames"/> frames.</summary>
    public long AllocatedOver(int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Runtime.StepFrames(frames, Frame);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Jumps to each chapter in turn (the developer jump of the menu) and gives, 3 s after each one is shown, the
    /// managed heap after a full collection and the resident memory of the process, in MiB.</summary>
    public List<(string Chapter, double HeapMiB, double ResidentMiB)> MemoryAfterChapterChanges(IEnumerable<string> chapters)
    {
        var figures = new List<(string, double, double)>();
        foreach (var chapter in chapters)
        {
            var menu = KstQueries.getMenuController() ?? throw new InvalidOperationException("There is no menu to jump from.");
            menu.goToChapter(chapter);
            StepUntil(() => !menu.IsDebugChapterJumpRunning && ChapterController.currentChapter?.getChapterId() == chapter
                && ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible(), 60_000);
            StepRealTime(3_000);
            var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            figures.Add((chapter, heap, ResidentMiB()));
        }
        return figures;
    }

    private static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    public void Dispose()
    {
        Log.MessageReceived -= Note;
        Runtime.Dispose();
        Graphics.Use(null);
        Font.Default = null;
        Assets.Use(null);
        Directory.Delete(_data, recursive: true);
    }

    private bool Seen(string mark)
    {
        lock (_log) return _log.Any(m => m.EndsWith(mark, StringComparison.Ordinal));
    }

    private void Note(LogEntry entry)
    {
        lock (_log) _log.Add(entry.Message);
    }

    private void StepUntil(Func<bool> condition, int timeoutMilliseconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMilliseconds) throw new TimeoutException("The game did not come to rest.");
            Thread.Sleep(1);
            Runtime.RunFrame(Frame);
        }
    }

    // Loader threads need real time between frames.
    private void StepRealTime(int milliseconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Thread.Sleep(1);
            Runtime.RunFrame(Frame);
        }
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "catalog.json"))) return candidate;
        }
        throw new DirectoryNotFoundException($"No content folder with a catalog.json above {AppContext.BaseDirectory}.");
    }
}
