using System.Reflection;
using Kestrane.Game;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;
using Raylib_cs;

namespace Kestrane.Desktop;

/// <summary>Runs the game in a Raylib window: one runtime frame per window frame, until the window closes or the game quits.</summary>
internal static class DesktopHost
{
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;
    private const string Title = "Kestrane";

    /// <summary>Opens the window, runs the loop and returns the process exit code.</summary>
    public static int Run(DesktopOptions options, IReadOnlyList<(string Name, ISceneSource Source)> buildList, AppPaths paths)
    {
        RaylibLogBridge.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WindowWidth, WindowHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window. Check that DISPLAY or WAYLAND_DISPLAY is set and that OpenGL libraries are installed (see README.md).");
            return 1;
        }
        try
        {
            // Escape is the game's back key, not a way out.
            Raylib.SetExitKey(KeyboardKey.Null);
            using var runtime = Runtime.Start(new RuntimeOptions
            {
                FirstScene = options.Scene,
                BuildList = buildList,
                Paths = paths,
                HookAssemblies = [GameAssembly.Assembly, typeof(Runtime).Assembly],
                Version = typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0],
#if DEBUG
                IsDevelopmentBuild = true,
#endif
            });
            var input = new RaylibInput();
            runtime.InputPhase += input.Poll;
            var drawer = new ShapeDrawer();
            runtime.RenderPhase += drawer.Draw;
            RunLoop(runtime, options.Frames);

            var exitCode = 0;
            if (options.ScreenshotPath is not null && !SaveScreenshot(drawer, options.ScreenshotPath)) exitCode = 1;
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
            Raylib.CloseWindow();
        }
    }

    private static void RunLoop(Runtime runtime, int? maxFrames)
    {
        var frames = 0;
        var focused = Application.HasFocus;
        var appliedFrameRate = int.MinValue;
        var appliedVSync = int.MinValue;
        while (!Raylib.WindowShouldClose() && !Application.IsQuitRequested && (maxFrames is null || frames < maxFrames))
        {
            if (Application.TargetFrameRate != appliedFrameRate)
            {
                appliedFrameRate = Application.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, appliedFrameRate));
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

            // Begin and end stay paired here even when a render handler throws.
            Raylib.BeginDrawing();
            try
            {
                runtime.RunFrame(Raylib.GetFrameTime());
            }
            finally
            {
                Raylib.EndDrawing();
            }
            frames++;
        }
    }

    // Draws the final state once more and reads it back before the buffers swap.
    private static bool SaveScreenshot(ShapeDrawer drawer, string path)
    {
        Raylib.BeginDrawing();
        drawer.Draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path))
            {
                Log.Error($"Could not write the screenshot to '{path}'.");
                return false;
            }
            Log.Info($"Screenshot written to {path}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the screenshot to '{path}': {ex.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
