using System.Reflection;
using Kestrane.Game;
using Kestrane.Game.DebugTools;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Services;
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Raylib_cs;
using Font = Kestrane.Platform.Rendering.Font;
using Texture2D = Kestrane.Platform.Rendering.Texture2D;

namespace Kestrane.Desktop;

/// <summary>Runs the game in a Raylib window: one runtime frame per window frame, until the window closes or the game quits.</summary>
internal static class DesktopHost
{
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;
    private const string Title = "Kestrane";

    /// <summary>The assemblies whose load-time hooks the runtime runs.</summary>
    public static IReadOnlyList<Assembly> HookAssemblies { get; } = [GameAssembly.Assembly, typeof(Runtime).Assembly];

    /// <summary>How long a frame may spend making a scene's objects.</summary>
    public static readonly TimeSpan SceneBuildBudget = TimeSpan.FromMilliseconds(6);

    /// <summary>The text size whose atlas is made ready before the first frame, which checks that the font is usable.</summary>
    public const float TextCheckSize = 32f;

    /// <summary>Opens the window while <paramref name="preparing"/> reads the content, then runs the loop; returns the process exit code.</summary>
    public static int Run(AppPaths paths, Task<PreparedContent> preparing)
    {
        RaylibLogBridge.Install();
        var windowReady = false;
        var noWindow = DisplayProbe.WhyNoWindow(Environment.GetEnvironmentVariable);
        if (noWindow is null)
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            // The display can still refuse (or go away) after the probe: Raylib would go on without a window and crash.
            using (RaylibLogBridge.WatchWindowOpening(reason => StopWithoutWindow(preparing, reason)))
                Raylib.InitWindow(WindowWidth, WindowHeight, Title);
            windowReady = Raylib.IsWindowReady();
            if (!windowReady) noWindow = "The window library could not make a window.";
            else PresentBootFrame();
        }
        StartupTrace.Mark("window");
        // A fault of the content is reported before one of the window.
        var prepared = preparing.GetAwaiter().GetResult();
        if (prepared.ExitCode is { } failed)
        {
            if (windowReady) Raylib.CloseWindow();
            return failed;
        }
        if (!windowReady)
        {
            prepared.Atlases.Dispose();
            Log.Error(NoWindowMessage(noWindow));
            return 1;
        }
        var (options, buildList, contentDir, fontPath) = (prepared.Options, prepared.BuildList, prepared.ContentDir, prepared.FontPath);
        var backend = new RaylibRenderBackend();
        try
        {
            // Escape is the game's back key, not a way out.
            Raylib.SetExitKey(KeyboardKey.Null);
            UpdateScreenInfo();
            DescribeDevice();
            var font = new Font("default", fontPath);
            try
            {
                backend.Preload(font, prepared.Atlases, TextCheckSize);
            }
            catch (InvalidOperationException ex)
            {
                Log.Error($"{ex.Message} Set {FontLocator.Variable} to another .ttf file.");
                return 1;
            }
            StartupTrace.Mark("fonts");
            Font.Default = font;
            Graphics.Use(backend);
            // Labels lay out with the widths they are drawn at.
            TextLabel.DefaultMeasurer = new BackendTextMeasurer(backend);
            CameraPermission.AskAtStart = options.Camera;
            using var runtime = Runtime.Start(new RuntimeOptions
            {
                FirstScene = options.Scene,
                ContentRoot = contentDir,
                BuildList = buildList,
                Paths = paths,
                HookAssemblies = HookAssemblies,
                // The frame thread builds scenes; reading them and waiting for their pictures and sounds is done off it.
                PrepareScenesOnWorkers = true,
                // A large scene is made over several frames rather than in one long one.
                SceneBuildBudget = SceneBuildBudget,
                Prepare = () => WriteDeveloperPreferences(options),
                Version = typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0],
#if DEBUG
                IsDevelopmentBuild = true,
#endif
            });
            StartupTrace.Mark("runtime");
            StartupTrace.WatchScenes();
            var input = new RaylibInput();
            runtime.InputPhase += input.Poll;
            var world = new WorldRenderer(backend);
            new UiRenderer(backend).Attach(world);
            runtime.RenderPhase += world.Render;
            using var devices = DesktopDevices.Open(options);
            devices.Attach(runtime, world);
            StartupTrace.Mark("devices");
            Action? shot = options.ShotsFolder is { } shots
                ? () => SaveScreenshot(world, backend, Path.Combine(shots, $"frame-{Kestrane.Platform.Frames.FrameTime.FrameCount}.png"))
                : null;
            // Caught up to the quit hooks' end: a second signal does not cut their writes short.
            using var signals = QuitSignals.Catch();
            RunLoop(runtime, input, options.Frames, options.WaitMilliseconds, shot);
            if (QuitSignals.Describe() is { } signal) Log.Info($"{signal} received: quitting as the game's own quit does");
            if (Application.StartFailure is { } failure)
            {
                Log.Error(failure);
                StartFailureScreen.Show(backend, font, failure, options.Frames is null, options.ScreenshotPath);
                return 1;
            }

            var exitCode = 0;
            if (options.ScreenshotPath is not null && !SaveScreenshot(world, backend, options.ScreenshotPath)) exitCode = 1;
            runtime.RunQuitHooks();
            return exitCode;
        }
        catch (SceneLoadException ex)
        {
            Log.Error($"Could not load scene '{options.Scene}': {ex.Message}");
            return 1;
        }
        finally
        {
            Graphics.Use(null);
            TextLabel.DefaultMeasurer = FixedAdvanceTextMeasurer.Instance;
            Font.Default = null;
            backend.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static string NoWindowMessage(string? why)
        => $"Could not open a window. {why} Check that DISPLAY names a running X display with OpenGL (GLX) and that the OpenGL libraries are installed (see README.md).";

    // Called from inside Raylib's window set-up, which cannot be returned to: a fault of the content still comes first.
    private static void StopWithoutWindow(Task<PreparedContent> preparing, string reason)
    {
        var prepared = preparing.GetAwaiter().GetResult();
        if (prepared.ExitCode is { } failed) Environment.Exit(failed);
        Log.Error(NoWindowMessage($"The display refused it ({reason})."));
        Environment.Exit(1);
    }

    // The monitor's density is asked of the display server (several round trips) only when it may have changed: the
    // window resized or toggled full screen, a monitor came or went, and every few seconds for a window dragged to
    // another monitor (the window library tells of no move).
    private const long DensityRefreshMilliseconds = 2000;
    private static long _densityAskedAt = long.MinValue;
    private static int _monitorCount = -1;
    private static bool _fullScreen;

    // The colour of the first scene's camera and of the loading screen behind it.
    private static readonly Raylib_cs.Color BootColour = new(16, 19, 26, 255);

    // The window shows the game's background at once, while the engine starts behind it, rather than whatever the
    // display left in a window not drawn yet.
    private static void PresentBootFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BootColour);
        Raylib.EndDrawing();
        StartupTrace.BootFramePresented();
    }

    private static void UpdateScreenInfo()
    {
        Screen.SetSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        var fullScreen = Raylib.IsWindowFullscreen();
        var monitors = Raylib.GetMonitorCount();
        var now = Environment.TickCount64;
        if (Raylib.IsWindowResized() || fullScreen != _fullScreen || monitors != _monitorCount || now - _densityAskedAt >= DensityRefreshMilliseconds)
        {
            _densityAskedAt = now;
            _monitorCount = monitors;
            var dpi = MonitorDpi();
            if (dpi > 0f) Screen.SetDpi(dpi);
        }
        _fullScreen = fullScreen;
        Screen.FullScreen = fullScreen;
    }

    // Monitors that report no physical size (virtual displays) keep the default density.
    private static float MonitorDpi()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
        var pixels = Raylib.GetMonitorWidth(monitor);
        return millimetres > 0 && pixels > 0 ? pixels / (millimetres / 25.4f) : 0f;
    }

    // Raylib reports the monitor's current mode only.
    private static void DescribeDevice()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var width = Raylib.GetMonitorWidth(monitor);
        var height = Raylib.GetMonitorHeight(monitor);
        if (width > 0 && height > 0) Screen.SetResolutions([new Resolution(width, height, Raylib.GetMonitorRefreshRate(monitor))]);
        SystemInfo.Graphics = GraphicsDeviceInfo.Unknown with { Name = "OpenGL", Version = Rlgl.GetVersion().ToString() };
    }

    private static void ApplyPendingResolution()
    {
        if (Screen.TakePendingResolution() is not { } asked) return;
        if (asked.FullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (!asked.FullScreen) Raylib.SetWindowSize(asked.Size.Width, asked.Size.Height);
    }

    // F11 or Alt+Enter.
    private static void HandleFullScreenKeys(RaylibInput input)
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (input.WasPressed(KeyboardKey.F11) || (alt && (input.WasPressed(KeyboardKey.Enter) || input.WasPressed(KeyboardKey.KpEnter))))
            Raylib.ToggleFullscreen();
    }

    /// <summary>--dev and --save-logs, stored in the preferences before any engine object reads them.</summary>
    internal static void WriteDeveloperPreferences(DesktopOptions options)
    {
        if (!options.DeveloperTools && !options.SaveLogs) return;
        if (options.DeveloperTools) Preferences.SetInt(DebugController.ppref_debugTools, 1);
        if (options.SaveLogs) Preferences.SetInt(KstSavePrefs.ppref_saveLogs, 1);
        Preferences.Save();
    }

    private static void RunLoop(Runtime runtime, RaylibInput input, int? maxFrames, int? waitMilliseconds, Action? shot)
    {
        var frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var focused = Application.HasFocus;
        var appliedFrameRate = int.MinValue;
        var appliedVSync = int.MinValue;
        var background = new BackgroundPause(runtime);
        using var screenSleep = new ScreenSleepGuard();
        while (!Raylib.WindowShouldClose() && !Application.IsQuitRequested && (maxFrames is null || frames < maxFrames || clock.ElapsedMilliseconds < waitMilliseconds))
        {
            if (Application.TargetFrameRate != appliedFrameRate)
            {
                appliedFrameRate = Application.TargetFrameRate;
                Raylib.SetTargetFPS(StartupTrace.Uncapped ? 0 : Math.Max(0, appliedFrameRate));
            }
            if (Application.VSyncCount != appliedVSync)
            {
                appliedVSync = Application.VSyncCount;
                if (appliedVSync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            var hasFocus = Raylib.IsWindowFocused();
            if (hasFocus != focused)
            {
                focused = hasFocus;
                runtime.NotifyFocus(hasFocus);
            }
            screenSleep.Apply(Application.ScreenSleep);
            if (!background.Check(hasFocus, Raylib.IsWindowMinimized()))
            {
                // Held in the background: window events only, at a low rate, no game frame.
                Raylib.WaitTime(0.05);
                Raylib.PollInputEvents();
                // Keys pressed in the background are not the game's.
                input.ReadPressedKeys();
                continue;
            }

            HandleFullScreenKeys(input);
            ApplyPendingResolution();
            UpdateScreenInfo();

            // Begin and end stay paired here even when a render handler throws.
            Raylib.BeginDrawing();
            try
            {
                runtime.RunFrame(background.FrameSeconds(Raylib.GetFrameTime()));
            }
            finally
            {
                Raylib.EndDrawing();
            }
            frames++;
            StartupTrace.FramePresented(frames);
            // Between frames, so the shot shows a whole frame.
            input.ReadPressedKeys();
            if (shot is not null && input.WasPressed(KeyboardKey.F12)) shot();
        }
    }

    // Draws the final state once more and reads it back before the buffers swap.
    private static bool SaveScreenshot(WorldRenderer world, RaylibRenderBackend backend, string path)
    {
        Texture2D shot;
        Raylib.BeginDrawing();
        try
        {
            world.Render();
            shot = backend.CaptureScreen();
        }
        finally
        {
            Raylib.EndDrawing();
        }
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, PngEncoder.Encode(shot.Width, shot.Height, shot.Pixels));
            Log.Info($"Screenshot written to {path} (frame {Kestrane.Platform.Frames.FrameTime.FrameCount})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the screenshot to '{path}': {ex.Message}");
            return false;
        }
    }
}
