/*
 * Runs the game on a ladder scene, lets it write one screenshot, and judges the picture only after
 * the process has ended. Box finds the ladder by the colour of its wood, and Count then looks for
 * the avatar's colours in and just above that box, so the later checks depend on the first. Both
 * helpers decide pixel by pixel through Near.
 */
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>A higher-level avatar climbing the chapter-1 ladder in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class LadderWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheseeAtLevelThree_ClimbsTheLadder_DrawnWithItsClimbingPicture()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "ladder.png");
        using var game = GameWindow.Start("--scene", "dev-ladder", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        game.WaitFor("Ladder demo: climbing with the avatar/symbols/the_3_climb symbol");
        game.Close();
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("ERROR", output);
        // The run must end with the avatar still on the ladder: a log that already reports the
        // plateau fails the test.
        Assert.DoesNotContain("Ladder demo: on the plateau", output);
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        // The ladder's wood, then around it the terracotta cloak of the climbing picture and the horns of level 3.
        var (left, top, right, bottom) = Box(image, (138, 90, 46), 10);
        Assert.True(right - left > 15 && bottom - top > 40, $"the ladder is not drawn ({left}, {top}) to ({right}, {bottom})");
        // The search starts 30 pixels above the wood, so that parts of the avatar reaching past
        // the ladder's top still count.
        Assert.True(Count(image, (176, 84, 56), 14, left, top - 30, right, bottom) > 8, "no cloak on the ladder");
        Assert.True(Count(image, (236, 226, 200), 14, left, top - 30, right, bottom) > 2, "no horns on the ladder");
    }

    private static (int Left, int Top, int Right, int Bottom) Box(DecodedImage image, (int R, int G, int B) color, int tolerance)
    {
        // The bounds start inside out, so the first match sets all four. With no match the result
        // keeps right and bottom at -1, which makes the caller's width and height negative and
        // fails its size check.
        int left = image.Width, top = image.Height, right = -1, bottom = -1;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                if (!Near(image, x, y, color, tolerance)) continue;
                left = Math.Min(left, x);
                top = Math.Min(top, y);
                right = Math.Max(right, x);
                bottom = Math.Max(bottom, y);
            }
        return (left, top, right, bottom);
    }

    private static int Count(DecodedImage image, (int R, int G, int B) color, int tolerance, int left, int top, int right, int bottom)
    {
        var found = 0;
        // Both edges are inclusive and clamped to the image: a ladder top at 20 gives a search
        // from -10, which starts at row 0 instead.
        for (var y = Math.Max(0, top); y <= Math.Min(image.Height - 1, bottom); y++)
            for (var x = Math.Max(0, left); x <= Math.Min(image.Width - 1, right); x++)
                if (Near(image, x, y, color, tolerance)) found++;
        return found;
    }

    private static bool Near(DecodedImage image, int x, int y, (int R, int G, int B) color, int tolerance)
    {
        var (r, g, b) = DesktopWindowTests.Pixel(image, x, y);
        // Each channel must be within the tolerance on its own: for the wood's red of 138 and a
        // tolerance of 10, 128 to 148 passes.
        return Math.Abs(r - color.R) <= tolerance && Math.Abs(g - color.G) <= tolerance && Math.Abs(b - color.B) <= tolerance;
    }
}
