using System.Globalization;
using Kestrane.Game.State;
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>Shots of the real window and what the window tests measure on them.</summary>
internal static class WindowShots
{
    // Holds F12 until the game has written one more shot; returns the newest shot. A release and the next press that
    // fall in one slow frame are no press to the game, so a press it has not answered within a few seconds is released,
    // left released a moment, and given again.
    public static string Shoot(GameWindow game, string shots)
    {
        var count = game.Count("Screenshot written to") + 1;
        bool Written() => game.Count("Screenshot written to") >= count;
        var window = game.FindWindow();
        GameWindow.Xdotool("windowfocus", "--sync", window);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Written() && !game.Process.HasExited && clock.Elapsed < GameWindow.Timeout)
        {
            GameWindow.Xdotool("keydown", "--window", window, "F12");
            try
            {
                var held = System.Diagnostics.Stopwatch.StartNew();
                while (!Written() && !game.Process.HasExited && held.Elapsed < RepressAfter) Thread.Sleep(20);
            }
            finally
            {
                GameWindow.Xdotool("keyup", "--window", window, "F12");
            }
            if (!Written()) Thread.Sleep(ReleasedFor);
        }
        game.WaitUntil(Written, $"The game never wrote its shot {count}.");
        return Directory.GetFiles(shots, "frame-*.png").OrderBy(FrameOf).Last();
    }

    /// <summary>Shoots until a shot is of <paramref name="minFrame"/> or later; returns it and its frame. Between shots
    /// it waits as long as the frames still lacking take at the rate the game aims at, rather than write a shot a frame:
    /// a game on time is then shot once more, a slower one a few times.</summary>
    public static (string Path, int Frame) ShootFrom(GameWindow game, string shots, int minFrame)
    {
        // The frame the game last logged tells how long the first shot can wait.
        if (game.LastLoggedFrame() is { } logged && logged.Frame < minFrame)
        {
            var wait = TimeSpan.FromSeconds((minFrame - logged.Frame) / game.TargetFrameRate()) - logged.Ago;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        while (true)
        {
            var path = Shoot(game, shots);
            var frame = FrameOf(path);
            if (frame >= minFrame) return (path, frame);
            Thread.Sleep(TimeSpan.FromSeconds((minFrame - frame) / game.TargetFrameRate()));
        }
    }

    /// <summary>The game frame a shot of --shots is of (its file is frame-N.png).</summary>
    public static int FrameOf(string shot) => int.Parse(Path.GetFileNameWithoutExtension(shot)[6..], CultureInfo.InvariantCulture);

    private static readonly TimeSpan RepressAfter = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan ReleasedFor = TimeSpan.FromSeconds(1);

    // Luma mean and spread, and the number of distinct colours at 4 bits a channel, below the chapter title.
    public static (double Mean, double Spread, int Colours) Measure(DecodedImage image)
    {
        double sum = 0, squares = 0;
        var n = 0;
        var colours = new HashSet<int>();
        for (var y = 80; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = DesktopWindowTests.Pixel(image, x, y);
                var luma = 0.3 * r + 0.59 * g + 0.11 * b;
                sum += luma;
                squares += luma * luma;
                n++;
                colours.Add((r >> 4) << 8 | (g >> 4) << 4 | b >> 4);
            }
        var mean = sum / n;
        return (mean, Math.Sqrt(Math.Max(0, squares / n - mean * mean)), colours.Count);
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrane.slnx"))) return dir.FullName;
        return AppContext.BaseDirectory;
    }

    /// <summary>Writes, in <paramref name="dir"/>/data, a saved game in <paramref name="chapter"/> for Thesee with the
    /// tutorial over and the light lock unlocked, set further by <paramref name="prepare"/>; returns the data folder.</summary>
    public static string WriteSave(string dir, eChapter chapter, Action<KstSaveState> prepare)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var state = new KstSaveState();
        state.initSaveState();
        state.saveData.isTutorialOver = true;
        state.saveData.isExistingGameSave = true;
        state.saveData.isLightLockBtnUnlocked = true;
        state.saveData.currentChapter = chapter;
        state.saveData.currentPerso = eMainPerso.thesee;
        prepare(state);
        using (var stream = File.Create(Path.Combine(data, KstSaveManager.SaveName)))
            KstSaveFormat.createSerializer().Serialize(stream, state);
        return data;
    }
}
