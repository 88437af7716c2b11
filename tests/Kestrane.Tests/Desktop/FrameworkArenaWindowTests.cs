using System.Globalization;
using System.Text.RegularExpressions;
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>The framework's arena demo in a real window: its fighter runs and jumps across the ground on autopilot,
/// over a tiled ground with scenery, under a camera that follows it.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameworkArenaWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-arena-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Run_TheFighterJumpsFromTheGroundAtSeveralPlacesAlongItsRun_AndTheSceneIsDrawn()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "arena.png");
        var (exitCode, output) = GameWindow.Run("--scene", "dev-arena", "--frames", "480", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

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
        var sandy = 0;
        for (var x = 0; x < image.Width; x += 4)
            for (var y = image.Height / 2; y < image.Height; y++)
            {
                var p = (y * image.Width + x) * 4;
                if (image.Rgba[p] > 150 && image.Rgba[p + 1] > 120 && image.Rgba[p + 2] < 170 && image.Rgba[p] > image.Rgba[p + 2] + 30) { sandy++; break; }
            }
        Assert.True(sandy > image.Width / 4 * 9 / 10, $"the ground shows in {sandy} of {image.Width / 4} columns");
    }
}
