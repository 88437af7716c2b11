using System.Text.RegularExpressions;
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>The framework helpers scene in a real window: the screen grab holds the frame drawn before the lens.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameworkDemoWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-framework-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Run_TheGrabTextureHoldsTheFrameDrawnBeforeTheLens_AndTheLensShowsIt()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "framework.png");

        // The scene checks the grab once, 90 frames after the engine is live.
        var (exitCode, output) = GameWindow.Run("--scene", "dev-framework", "--frames", "240", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        var check = Regex.Match(output, @"Grab check: size (\d+)x(\d+) of (\d+)x(\d+); marker grab (#\w{6}) screen (#\w{6}); background grab (#\w{6}) screen (#\w{6}); hero (\w+)");
        Assert.True(check.Success, $"The scene never checked its grab:\n{output}");
        string G(int i) => check.Groups[i].Value;
        Assert.Equal((G(3), G(4)), (G(1), G(2)));
        // Under the lens the grab has the marker, while the screen shows the lens drawn over it afterwards.
        AssertNear("#EC863A", G(5), "the marker in the grab");
        AssertNear("#141A2E", G(6), "the lens's picture of the frame's empty centre, over the marker");
        AssertNear("#141A2E", G(7), "the background in the grab");
        Assert.Equal(G(7), G(8));
        Assert.Equal("walk", G(9));

        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        // 72 px a world unit: the lens (3.2 × 1.8 at (-5, 2.5)) spans x 165–395, y 115–245 and shows the whole frame,
        // so the marker at (280, 180) of the frame appears at (215, 147).
        AssertNear("#EC863A", Hex(image, 215, 147), "the marker inside the lens", tolerance: 16);
        // The lantern clip (4 × 3 at (0, 2.5)) plays its flame in the mesh.
        var lit = 0;
        for (var y = 120; y < 250; y++)
            for (var x = 580; x < 700; x++)
                if (image.Rgba[(y * image.Width + x) * 4] > 200) lit++;
        Assert.True(lit > 100, $"The lantern's flame drew only {lit} bright pixels.");
    }

    private static string Hex(DecodedImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return $"#{image.Rgba[i]:X2}{image.Rgba[i + 1]:X2}{image.Rgba[i + 2]:X2}";
    }

    private static void AssertNear(string want, string got, string what, int tolerance = 3)
    {
        var a = Convert.FromHexString(want[1..]);
        var b = Convert.FromHexString(got[1..]);
        var off = Math.Max(Math.Abs(a[0] - b[0]), Math.Max(Math.Abs(a[1] - b[1]), Math.Abs(a[2] - b[2])));
        Assert.True(off <= tolerance, $"{what}: {want} expected, {got} found.");
    }
}
