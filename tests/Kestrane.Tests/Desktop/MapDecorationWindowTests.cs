using System.Numerics;
using System.Text.Json;
using Kestrane.Platform.Imaging;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

/// <summary>The points of the chapter-1 map in the real window, each drawn by its kind: ppo 0 as a ring round a glyph,
/// reaction point 3 as a small flame. The shot is kept under .artifacts/window-shots.</summary>
[Collection(WindowCollection.Name)]
public sealed class MapDecorationWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheChapter1Map_DrawsPpo0AsARingWithAGlyph_AndPr3AsAFlame()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "points.png");
        using var game = GameWindow.Start("--scene", "map-dev", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        game.WaitFor("Map entry: the avatar is on ppo 0");
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("ERROR", output);
        var kept = Path.Combine(RepositoryRoot(), ".artifacts", "window-shots", "map-points.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(shot, kept, overwrite: true);
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);

        // Chapter 1 of Thesee with the avatar on ppo 0's target: 60 px a unit, the camera held by its confiner at (10.92, 6.25).
        var ppo0 = PointPosition("ppo0");
        var pr3 = PointPosition("pr3");
        AssertNear("#B8482E", image, Screen(ppo0), "the centre of ppo 0's glyph", 8);
        AssertNear("#D6AA5C", image, Screen(ppo0 + new Vector2(0.45f, 0)), "the diamond of ppo 0's glyph", 14);
        AssertNear("#B8482E", image, Screen(ppo0 + new Vector2(-0.97f, 0)), "ppo 0's ring", 14);
        // Between the glyph and the ring lies the ground.
        AssertNotNear("#B8482E", image, Screen(ppo0 + new Vector2(-0.7f, 0)), "the ground inside ppo 0's ring");
        // The flame stands on its bowl 0.3 units up the map from the point: its core low, its orange tip higher.
        AssertNear("#FCD668", image, Screen(pr3 + new Vector2(0, 0.3f + 0.36f)), "the core of pr 3's flame", 14);
        AssertNear("#DE702C", image, Screen(pr3 + new Vector2(0, 0.3f + 0.82f)), "the tip of pr 3's flame", 14);
    }

    private static (int X, int Y) Screen(Vector2 at) => ((int)MathF.Round(640 + (at.X - 10.92f) * 60), (int)MathF.Round(360 - (at.Y - 6.25f) * 60));

    // Where the scene places a point, as (x, z).
    private static Vector2 PointPosition(string name)
    {
        var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Folder, "scenes", "ch1_the.json"))).RootElement;
        var layer = scene.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "MapLayer");
        var point = layer.GetProperty("children").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);
        var p = point.GetProperty("position");
        return new Vector2(p[0].GetSingle(), p[2].GetSingle());
    }

    private static void AssertNear(string hex, DecodedImage image, (int X, int Y) at, string what, int tolerance)
    {
        var off = Off(hex, image, at);
        Assert.True(off <= tolerance, $"Pixel {at} should show {what} ({hex}) but is {Hex(image, at)}.");
    }

    private static void AssertNotNear(string hex, DecodedImage image, (int X, int Y) at, string what)
        => Assert.True(Off(hex, image, at) > 40, $"Pixel {at} should show {what}, not {hex}, but is {Hex(image, at)}.");

    private static int Off(string hex, DecodedImage image, (int X, int Y) at)
    {
        var want = Convert.FromHexString(hex[1..]);
        var (r, g, b) = DesktopWindowTests.Pixel(image, at.X, at.Y);
        return Math.Max(Math.Abs(r - want[0]), Math.Max(Math.Abs(g - want[1]), Math.Abs(b - want[2])));
    }

    private static string Hex(DecodedImage image, (int X, int Y) at)
    {
        var (r, g, b) = DesktopWindowTests.Pixel(image, at.X, at.Y);
        return $"#{r:X2}{g:X2}{b:X2}";
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrane.slnx"))) return dir.FullName;
        return AppContext.BaseDirectory;
    }
}
