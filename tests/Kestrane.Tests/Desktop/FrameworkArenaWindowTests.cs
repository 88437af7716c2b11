using System.Globalization;
using System.Text.RegularExpressions;
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>The framework's arena demo in a real window: its fighter runs and jumps across the ground on autopilot,
/// over a tiled ground with scenery, under a camera that follows it and zooms out with the wheel, and each jump is
/// heard through the framework's sound scene. The tests that only watch the demo share one run of it.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameworkArenaWindowTests(FrameworkArenaRun arena) : IDisposable, IClassFixture<FrameworkArenaRun>
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-arena-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Run_TheFighterJumpsFromTheGroundAtSeveralPlacesAlongItsRun_AndTheSceneIsDrawn()
    {
        var shot = arena.Shot;
        var (exitCode, output) = arena.Result;

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        var jumps = Regex.Matches(output, @"demo fighter jump (\d+) from x (-?[\d.]+) y (-?[\d.]+)")
            .Select(m => (x: float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), y: float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToList();
        Assert.True(jumps.Count >= 2, $"The fighter jumped {jumps.Count} time(s):\n{output}");
        // Every jump leaves from the ground (the box's centre half a unit above the floor at y −3 or the ledge)...
        Assert.All(jumps, j => Assert.True(MathF.Abs(j.y + 2.5f) < 0.01f || MathF.Abs(j.y + 0.9f) < 0.01f, $"a jump from y {j.y}"));
        // ...at places along the run.
        Assert.True(jumps.Max(j => j.x) - jumps.Min(j => j.x) > 1f, $"jumps at x {string.Join(", ", jumps.Select(j => j.x))}");
        Assert.DoesNotContain("ERROR", output);
        Assert.Matches(@"demo path finder: 5 nodes, \d+ links", output);

        // Not a blank frame: the ground row (sand and grass) across the bottom, and much besides the background.
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        var background = (r: 0x14, g: 0x1A, b: 0x22);
        var drawn = 0;
        for (var i = 0; i < image.Width * image.Height; i++)
        {
            var p = i * 4;
            if (Math.Abs(image.Rgba[p] - background.r) + Math.Abs(image.Rgba[p + 1] - background.g) + Math.Abs(image.Rgba[p + 2] - background.b) > 30) drawn++;
        }
        Assert.True(drawn > image.Width * image.Height / 10, $"only {drawn} pixels differ from the background");
        var sandy = SandyColumns(image, image.Height / 2);
        Assert.True(sandy > image.Width / 4 * 9 / 10, $"the ground shows in {sandy} of {image.Width / 4} columns");
    }

    [Fact]
    public void ZoomedOutByTheWheel_TheGroundRowStillSpansTheWholeView()
    {
        GameWindow.RequireDisplay();
        var shots = Path.Combine(_dir, "shots");
        using var game = GameWindow.Start("--scene", "dev-arena", "--shots", shots, "--data-dir", Path.Combine(_dir, "data"));
        game.WaitFor("demo fighter jump 1 ");
        var window = game.FindWindow();
        // Eight notches away from the player: the pinch grows and the camera zooms out.
        for (var i = 0; i < 8; i++) GameWindow.Xdotool("mousemove", "--window", window, "640", "360", "click", "4", "sleep", "0.1");
        game.WaitUntil(() => game.Count("demo camera zoom aims at") >= 1, "The wheel never moved the zoom.");
        // The following camera eases to the new size: two more jumps later, by the game's own clock, it is there.
        var jumps = game.Count("demo fighter jump ");
        game.WaitUntil(() => game.Count("demo fighter jump ") >= jumps + 2, "The fighter stopped jumping.");
        var shot = WindowShots.Shoot(game, shots);
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("ERROR", output);
        var aim = game.Lines("demo camera zoom aims at").Last();
        Assert.True(double.Parse(aim.Split(' ').Last(), CultureInfo.InvariantCulture) > 7.5, $"the zoom aims at {aim}");

        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        var sandy = SandyColumns(image, 0);
        Assert.True(sandy > image.Width / 4 * 95 / 100, $"zoomed out, the ground shows in {sandy} of {image.Width / 4} columns");
    }

    [Fact]
    public void TheFightersJumps_AreHeardInTheRecordedSound()
    {
        var sound = arena.Sound;
        var (exitCode, output) = arena.Result;
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        var jumps = Regex.Matches(output, "demo fighter jump ").Count;
        Assert.True(jumps >= 3, $"The fighter jumped {jumps} time(s):\n{output}");

        // Whatever else plays swells slowly (or not at all); each jump's short sweep lifts the level by more than a
        // tenth of full scale from one 50 ms window to the next.
        var (samples, _, _) = Kestrane.Platform.Audio.WavDecoder.Decode(File.ReadAllBytes(sound), sound);
        var window = Kestrane.Platform.Audio.AudioFormat.SampleRate / 20;
        var levels = new List<double>();
        for (var at = 0; (at + window) * 2 <= samples.Length; at += window)
        {
            double sum = 0;
            for (var i = at; i < at + window; i++) sum += samples[2 * i] * samples[2 * i];
            levels.Add(Math.Sqrt(sum / window));
        }
        var rises = Enumerable.Range(1, levels.Count - 1).Count(i => levels[i] - levels[i - 1] > 0.09);
        Assert.True(rises >= jumps - 1, $"{rises} sudden rises in the recorded sound for {jumps} jumps:\n{string.Join(" ", levels.Select(l => l.ToString("0.00", CultureInfo.InvariantCulture)))}");
    }

    // Columns (every fourth) holding a pixel of the sandy ground row at or below row <paramref name="from"/>.
    private static int SandyColumns(DecodedImage image, int from)
    {
        var sandy = 0;
        for (var x = 0; x < image.Width; x += 4)
            for (var y = from; y < image.Height; y++)
            {
                var p = (y * image.Width + x) * 4;
                if (image.Rgba[p] > 150 && image.Rgba[p + 1] > 120 && image.Rgba[p + 2] < 170 && image.Rgba[p] > image.Rgba[p + 2] + 30) { sandy++; break; }
            }
        return sandy;
    }
}
