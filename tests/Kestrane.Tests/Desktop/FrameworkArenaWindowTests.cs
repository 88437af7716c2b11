using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrane.Tests.Desktop;

/// <summary>The framework's arena demo in a real window: its fighter runs and jumps across the ground on autopilot.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameworkArenaWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-arena-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Run_TheFighterJumpsFromTheGroundAtSeveralPlacesAlongItsRun()
    {
        GameWindow.RequireDisplay();
        var (exitCode, output) = GameWindow.Run("--scene", "dev-arena", "--frames", "480", "--data-dir", Path.Combine(_dir, "data"));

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
    }
}
