using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>The HUD's states in the real window, through the developer scene "dev-hud" (chapter 1 with Thesee, the
/// crystal button and the light lock unlocked; N moves to the next state): the day, the lock on, the crystal greyed,
/// the crystal pinched with its glow, the night and the tablet layout. The shots are kept in
/// .artifacts/window-shots/hud/ at the repository's root.</summary>
[Collection(WindowCollection.Name)]
public sealed class HudWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-hud-").FullName;
    private readonly string _out = Path.Combine(WindowShots.RepositoryRoot(), ".artifacts", "window-shots", "hud");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EveryHudState_IsDrawn()
    {
        GameWindow.RequireDisplay();
        Directory.CreateDirectory(_out);
        var shots = Path.Combine(_dir, "shots");
        using var game = GameWindow.Start("--scene", "dev-hud", "--light", "400", "--shots", shots, "--data-dir", Path.Combine(_dir, "data"));
        var states = new Dictionary<string, (string Line, DecodedImage Shot)>();
        foreach (var state in new[] { "day", "locked", "greyed", "glow", "night", "tablet" })
        {
            var seen = "HUD state: " + state + " ";
            if (state == "day") game.WaitFor(seen);
            else game.PressKeyUntil("n", seen);
            var shot = WindowShots.Shoot(game, shots);
            File.Copy(shot, Path.Combine(_out, state + ".png"), overwrite: true);
            states[state] = (game.Lines(seen)[0], PngDecoder.Decode(File.ReadAllBytes(shot), shot));
        }
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("ERROR", output);

        var day = states["day"].Line;
        Assert.Contains("menu picture 0.00 0.00 0.00", day);
        Assert.Contains("lock off shown True knob target 24.00 gradient False highlight False", day);
        Assert.Contains("crystal enabled colour 0.31 0.64 0.85 badge 3 glow False", day);
        Assert.Contains("lock on shown True knob target 48.00 gradient True highlight True", states["locked"].Line);
        Assert.Matches(@"crystal greyed colour (\d\.\d\d) \1 \1 ", states["greyed"].Line);
        Assert.Contains("crystal enabled colour 0.31 0.64 0.85 badge 3 glow True", states["glow"].Line);
        Assert.Contains("menu picture 1.00 1.00 1.00", states["night"].Line);
        Assert.Contains("right border left 0.00", states["night"].Line);
        Assert.Contains("right border left 300.00", states["tablet"].Line);

        // Drawn: the crystal blue by day and grey when greyed, the glow round the button, the menu picture black by
        // day and white by night.
        Assert.True(Count(states["day"].Shot, 840, 28, 40, 40, Blue) > 20, "no blue crystal on the day's HUD");
        Assert.True(Count(states["greyed"].Shot, 840, 28, 40, 40, Blue) == 0, "the greyed crystal is still blue");
        Assert.True(Count(states["greyed"].Shot, 840, 28, 40, 40, Grey) > 20, "no grey crystal on the greyed HUD");
        Assert.True(Count(states["glow"].Shot, 802, 10, 8, 76, Glow) > 100, "no glow round the crystal button");
        Assert.True(Count(states["day"].Shot, 1165, 84, 30, 26, p => p.R + p.G + p.B < 120) > 20, "no black menu picture by day");
        Assert.True(Count(states["night"].Shot, 1165, 84, 30, 26, p => p.R > 235 && p.G > 235 && p.B > 235) > 20, "no white menu picture by night");
    }

    private static bool Blue((int R, int G, int B) p) => p.B > p.R + 60;

    private static bool Grey((int R, int G, int B) p) => Math.Abs(p.R - p.G) < 12 && Math.Abs(p.G - p.B) < 12 && p.R is > 40 and < 200;

    private static bool Glow((int R, int G, int B) p) => p.R > 230 && p.G > 200 && p.B is > 100 and < 180;

    // Pixels of the box (x, y, width, height in the 1280 × 720 layout, y down) that pass the test.
    private static int Count(DecodedImage image, int x, int y, int width, int height, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var j = y; j < y + height; j++)
            for (var i = x; i < x + width; i++)
            {
                var p = (j * image.Height / 720 * image.Width + i * image.Width / 1280) * 4;
                if (test((image.Rgba[p], image.Rgba[p + 1], image.Rgba[p + 2]))) n++;
            }
        return n;
    }
}
