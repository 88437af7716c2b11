using Kestrane.Platform;
using Kestrane.Platform.Assets;
using Kestrane.Platform.App;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;

namespace Kestrane.Desktop;

internal static class Program
{
    private const int BadUsage = 2;

    private static int Main(string[] args)
    {
        CapMallocArenas();
        var colours = !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("TERM") is not (null or "" or "dumb");
        using var sink = Log.AddSink(new ConsoleLogSink(colours));
        StartupTrace.Open(Environment.GetEnvironmentVariable);

        DesktopOptions options;
        AppPaths paths;
        try
        {
            options = DesktopOptions.Parse(args);
            paths = AppPaths.Resolve(args);
        }
        catch (ArgumentException ex)
        {
            return Fail(ex.Message);
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (options.SlowLoadSeconds is { } slow)
        {
            DemoSlowLoader.Seconds = slow;
            DemoSlowLoad.StartAtBoot = true;
        }

        // The content index, the scene list and the font's atlases are read on a worker while the window opens.
        var prepared = Task.Run(() => Prepare(options));
        try
        {
            return DesktopHost.Run(paths, prepared);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return 1;
        }
    }

    // The exit code when the game cannot start, else what the host needs.
    private static PreparedContent Prepare(DesktopOptions options)
    {
        string? contentDir;
        try
        {
            contentDir = ContentLocator.Find(Environment.GetEnvironmentVariable, AppContext.BaseDirectory, Environment.CurrentDirectory);
        }
        catch (DirectoryNotFoundException ex)
        {
            return PreparedContent.Failed(Fail(ex.Message));
        }
        if (contentDir is null)
        {
            Log.Error($"The game's content folder is missing: there is no content/ next to {AppContext.BaseDirectory} nor above {Environment.CurrentDirectory}. Set {ContentLocator.Variable} to the folder that holds catalog.json and scenes/.");
            return PreparedContent.Failed(1);
        }

        string fontPath;
        try
        {
            var assets = DesktopAssets.Create(contentDir);
            Assets.Use(assets);
            SortingLayers.Use(DesktopAssets.LoadSortingLayers(contentDir));
            Physics3D.Use(DesktopPhysics.LoadSettings(contentDir));
            fontPath = FontLocator.Find(Environment.GetEnvironmentVariable, contentDir, assets?.Catalog, FontLocator.AskFontconfig);
        }
        catch (Exception ex) when (ex is AssetLoadException or FileNotFoundException or InvalidDataException)
        {
            Log.Error(ex.Message);
            return PreparedContent.Failed(1);
        }
        Log.Info($"Text font: {fontPath}");
        StartupTrace.Mark("content index");

        IReadOnlyList<(string Name, Kestrane.Platform.Scenes.ISceneSource Source)> buildList;
        try
        {
            buildList = DesktopScenes.CreateBuildList(contentDir);
        }
        catch (InvalidDataException ex)
        {
            Log.Error(ex.Message);
            return PreparedContent.Failed(1);
        }
        if (buildList.Count == 0)
        {
            Log.Error($"The content folder {contentDir} has no scenes: add scene documents to {Path.Combine(contentDir, "scenes")}.");
            return PreparedContent.Failed(1);
        }
        StartupTrace.Mark("scene list");
        options = options with { Scene = options.Scene ?? buildList[0].Name };
        if (!buildList.Any(entry => entry.Name == options.Scene))
            return PreparedContent.Failed(Fail($"There is no scene '{options.Scene}'. Scenes: {string.Join(", ", buildList.Select(entry => entry.Name))}."));

        FontAtlasSet atlases;
        try
        {
            atlases = new FontAtlasSet(fontPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read the font file '{fontPath}': {ex.Message} Set {FontLocator.Variable} to another .ttf file.");
            return PreparedContent.Failed(1);
        }
        // The other sizes bake off the frame when first drawn: baking every size the content names up front costs more memory than it saves.
        atlases.Prepare([FontAtlasSet.StepFor(FontAtlasSet.PixelSize(DesktopHost.TextCheckSize))]);
        Runtime.PrepareHooks(DesktopHost.HookAssemblies);
        StartupTrace.Mark("hooks");
        return new PreparedContent(options, buildList, contentDir, fontPath, atlases);
    }

    // The loader, audio and driver threads would each get a C heap arena of their own, 64 MiB of address space
    // apiece and pages that stay resident after the loads: two arenas hold what the game's native side needs. Large
    // blocks (a chapter's textures in the software renderer, decoded images) keep pages of their own, so what a chapter
    // frees goes back to the system instead of staying in the heap.
    private static void CapMallocArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not { Length: > 0 }) LibC.Mallopt(LibC.M_ARENA_MAX, 2);
            if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") is not { Length: > 0 }) LibC.Mallopt(LibC.M_MMAP_THRESHOLD, 256 * 1024);
            if (Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") is not { Length: > 0 }) LibC.Mallopt(LibC.M_TRIM_THRESHOLD, 4 * 1024 * 1024);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own defaults stay.
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("Kestrane: " + message);
        Console.Error.WriteLine(DesktopOptions.Usage);
        return BadUsage;
    }
}
