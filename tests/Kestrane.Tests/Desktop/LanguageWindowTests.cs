using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>
/// The menu's settings in the real window, in the system's language: the interface takes it from LANGUAGE, every
/// character of its labels has a glyph in the font (the renderer logs any it cannot draw) and the heading is drawn.
/// The shots are kept in .artifacts/window-shots/languages/ at the repository's root.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class LanguageWindowTests : IDisposable
{
    private const int SettleFrames = 30;

    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-language-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex(@"\(frame (\d+)\)")]
    private static partial Regex FrameOf();

    [Theory]
    [InlineData("ru")]
    [InlineData("fr")]
    public void TheSettings_ShowInTheSystemLanguage_WithEveryGlyphDrawn(string language)
    {
        GameWindow.RequireDisplay();
        var shots = Path.Combine(_dir, "shots");
        using var game = GameWindow.Start(start =>
        {
            start.Environment["LANGUAGE"] = language;
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
            start.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        }, "--light", "400", "--data-dir", Path.Combine(_dir, "data"), "--shots", shots);
        var window = game.FindWindow();
        game.WaitFor("Title screen ready");
        Assert.True(game.HasWritten("interface language: " + language), game.Output());

        // Positions in the 1280 × 720 window: the title's Menu, then the menu's Settings.
        game.ClickUntil(640, 550, () => game.HasWritten("Menu panel shown: home"), "opened the menu from the title");
        game.ClickUntil(640, 320, () => game.HasWritten("Menu panel shown: settings"), "opened the settings");
        var shown = int.Parse(FrameOf().Match(game.Lines("Menu panel shown: settings")[0]).Groups[1].Value, CultureInfo.InvariantCulture);
        var shot = Shot(game, window, shown + SettleFrames);

        var kept = Path.Combine(RepositoryRoot(), ".artifacts", "window-shots", "languages", $"settings-{language}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(shot, kept, overwrite: true);
        var image = PngDecoder.Decode(File.ReadAllBytes(kept), kept);
        var inked = Inked(image, 440, 40, 840, 120);
        Assert.True(inked >= 150, $"The settings' heading (440, 40)-(840, 120) shows only {inked} pixels of text in {kept}.");

        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain(game.Lines("has no glyph"), l => l.Length > 0);
        Assert.DoesNotContain(game.Lines("ERROR"), l => l.Length > 0);
    }

    // Presses F12 until a shot of a frame at or after <minFrame> is written; its path.
    private static string Shot(GameWindow game, string window, int minFrame)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < GameWindow.Timeout && !game.Process.HasExited)
        {
            var before = game.Count("Screenshot written to");
            GameWindow.Xdotool("keydown", "--window", window, "F12", "sleep", "0.15", "keyup", "--window", window, "F12");
            // A press that falls between two frames is lost: press again.
            var wait = Stopwatch.StartNew();
            while (game.Count("Screenshot written to") <= before && !game.Process.HasExited && wait.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(20);
            if (game.Count("Screenshot written to") <= before) continue;
            var line = game.Lines("Screenshot written to")[^1];
            if (int.Parse(FrameOf().Match(line).Groups[1].Value, CultureInfo.InvariantCulture) < minFrame) continue;
            const string prefix = "Screenshot written to ";
            var start = line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length;
            return line[start..line.LastIndexOf(" (frame", StringComparison.Ordinal)];
        }
        Assert.Fail($"No screenshot of frame {minFrame} or later was written.\n{game.Output()}");
        throw new UnreachableException();
    }

    // Pixels of the box that stand out from its top-left corner (the panel's backdrop): the strokes of its text.
    private static int Inked(DecodedImage image, int left, int top, int right, int bottom)
    {
        var (r0, g0, b0) = Pixel(image, left, top);
        var n = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (Math.Max(Math.Abs(r - r0), Math.Max(Math.Abs(g - g0), Math.Abs(b - b0))) > 80) n++;
            }
        return n;
    }

    private static (int R, int G, int B) Pixel(DecodedImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrane.slnx"))) return dir.FullName;
        return AppContext.BaseDirectory;
    }
}
