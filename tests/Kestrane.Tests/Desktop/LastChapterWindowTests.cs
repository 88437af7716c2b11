using System.Globalization;
using System.Text.RegularExpressions;
using Kestrane.Platform.Imaging;
using Kestrane.Tests.Playthrough;

namespace Kestrane.Tests.Desktop;

/// <summary>The real executable resumed in chapter 5 past ppo 1, the avatar where ppo 1's gate put it: the map shows
/// sub-map B, painted by day. The shot is kept as .artifacts/window-shots/ch5_the_B.png.</summary>
[Collection(WindowCollection.Name)]
public sealed class LastChapterWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-last-chapter-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ResumedPastPpo1_ShowsSubMapB_DrawnByDay()
    {
        GameWindow.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var state = new KstSaveState();
        state.initSaveState();
        state.saveData.isTutorialOver = true;
        state.saveData.isExistingGameSave = true;
        state.saveData.isLightLockBtnUnlocked = true;
        state.saveData.currentChapter = eChapter.cinq;
        state.saveData.currentPerso = eMainPerso.thesee;
        state.SaveThesee.lastMapLocalPosition = LastChapterGates.IntoB;
        foreach (var index in new[] { 0, 1 })
            state.addVisitedPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.cinq, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppo, index));
        using (var stream = File.Create(Path.Combine(data, KstSaveManager.SaveName)))
            KstSaveFormat.createSerializer().Serialize(stream, state);

        var shots = Path.Combine(_dir, "shots");
        using var game = GameWindow.Start("--light", "400", "--data-dir", data, "--shots", shots);
        game.FindWindow();
        game.WaitFor("Title screen ready");
        game.ResumeFromTitle();
        game.WaitFor("Menu panel shown: hud");
        var current = (int)game.NumberAfter("Last chapter sub-map B current (frame");
        // Two seconds of frames after the choice: the scans (every quarter second) have loaded the tiles in view.
        string shot;
        do shot = Shoot(game, shots);
        while (Frame(game) < current + 120);
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("Last chapter sub-map A", output);
        Assert.DoesNotContain("Failed to load map tile", output);

        var kept = Path.Combine(RepositoryRoot(), ".artifacts", "window-shots", "ch5_the_B.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(shot, kept, overwrite: true);
        var image = PngDecoder.Decode(File.ReadAllBytes(kept), kept);
        // A drawn place (not the bare camera colour of unloaded tiles), light as day.
        var (mean, spread, colours) = Measure(image);
        Assert.True(spread > 10 && colours > 60, $"sub-map B looks flat: luma spread {spread:F1}, {colours} colours ({shot}).");
        Assert.True(mean > 140, $"sub-map B should be drawn by day (mean luma {mean:F0}).");
        DesktopWindowTests.AssertDayMap(image, 20, 700, "sub-map B by day");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrane.slnx"))) return dir.FullName;
        return AppContext.BaseDirectory;
    }

    // The frame of the last shot the game wrote.
    private static int Frame(GameWindow game)
    {
        var line = game.Lines("Screenshot written to").Last();
        return int.Parse(Regex.Match(line, @"\(frame (\d+)\)").Groups[1].Value, CultureInfo.InvariantCulture);
    }

    // Holds F12 until the game has written one more shot; returns the newest shot.
    private static string Shoot(GameWindow game, string shots)
    {
        var count = game.Count("Screenshot written to") + 1;
        var window = game.FindWindow();
        GameWindow.Xdotool("windowfocus", "--sync", window);
        GameWindow.Xdotool("keydown", "--window", window, "F12");
        try
        {
            game.WaitUntil(() => game.Count("Screenshot written to") >= count, $"The game never wrote its shot {count}.");
        }
        finally
        {
            GameWindow.Xdotool("keyup", "--window", window, "F12");
        }
        return Directory.GetFiles(shots, "frame-*.png")
            .OrderBy(f => int.Parse(Path.GetFileNameWithoutExtension(f)[6..], CultureInfo.InvariantCulture)).Last();
    }

    // Luma mean and spread, and the distinct colours at 4 bits a channel, below the chapter title.
    private static (double Mean, double Spread, int Colours) Measure(DecodedImage image)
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
}
