using System.Globalization;
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>One map of each chapter in the real window, day and night in turn: a drawn place, not a flat grid. The
/// shots are kept under .artifacts/window-shots/map-tour.</summary>
[Collection(WindowCollection.Name)]
public sealed class MapTourWindowTests : IDisposable
{
    private static readonly string[] Stops = ["ch0_the", "ch1_ast", "ch2_the", "ch3_ast", "ch4_the", "ch5_ast"];

    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-window-").FullName;
    private readonly string _out = Path.Combine(RepositoryRoot(), ".artifacts", "window-shots", "map-tour");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EachChapterMap_IsDrawnAsAPlace_InItsCharactersMood()
    {
        GameWindow.RequireDisplay();
        Directory.CreateDirectory(_out);
        var shots = Path.Combine(_dir, "shots");
        using var game = GameWindow.Start("--scene", "dev-map-tour", "--shots", shots, "--data-dir", Path.Combine(_dir, "data"));
        var pictures = new List<(string Label, DecodedImage Image)>();
        foreach (var label in Stops)
        {
            if (label != Stops[0]) game.PressKeyUntil("n", $"Map tour: {label} shown");
            game.WaitFor($"Map tour: {label} shown");
            var path = Shoot(game, shots);
            var kept = Path.Combine(_out, label + ".png");
            File.Copy(path, kept, overwrite: true);
            pictures.Add((label, PngDecoder.Decode(File.ReadAllBytes(kept), kept)));
        }
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("ERROR", output);

        foreach (var (label, image) in pictures)
        {
            var (mean, spread, colours) = Measure(image);
            // A two-tone grid holds a handful of colours with little spread; a drawn map holds many.
            Assert.True(spread > 10 && colours > 60, $"{label} looks flat: luma spread {spread:F1}, {colours} colours.");
            if (label.EndsWith("_the", StringComparison.Ordinal))
                Assert.True(mean > 140, $"{label} should be drawn by day (mean luma {mean:F0}).");
            else
                Assert.True(mean < 100, $"{label} should be drawn by night (mean luma {mean:F0}).");
        }
    }

    // Luma mean and spread, and the number of distinct colours at 4 bits a channel, below the chapter title.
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

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrane.slnx"))) return dir.FullName;
        return AppContext.BaseDirectory;
    }
}
