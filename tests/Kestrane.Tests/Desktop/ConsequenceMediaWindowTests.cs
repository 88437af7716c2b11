using System.Text.Json.Nodes;
using Kestrane.Platform.Imaging;
using Kestrane.Tests.Support;
using Xunit;

namespace Kestrane.Tests.Desktop;

/// <summary>What a consequence shows, drawn in a real window by the media developer scenes: a dead-end flash, and the
/// bad-consequence map over a chapter.</summary>
[Collection(WindowCollection.Name)]
public sealed class ConsequenceMediaWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The scene shot after 200 frames, or, given until, once the game has written it (the window closed then).
    private (DecodedImage Image, string Output) RunScene(string scene, string shotName, string? until = null)
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, shotName);
        string[] args = ["--scene", scene, "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")];
        int exitCode;
        string output;
        if (until is null)
        {
            (exitCode, output) = GameWindow.Run([.. args, "--frames", "200"]);
        }
        else
        {
            using var game = GameWindow.Start(args);
            game.WaitFor(until);
            game.Close();
            (exitCode, output) = game.Finish();
        }
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("ERROR", output);
        return (PngDecoder.Decode(File.ReadAllBytes(shot), shot), output);
    }

    // Shares of the sampled pixels: the window's background colour, and blue-dominant night tones.
    private static (double Background, double Night, int Spread) Sample(DecodedImage image)
    {
        int total = 0, background = 0, night = 0;
        var lum = new List<int>();
        for (var y = 20; y < image.Height - 20; y += 8)
            for (var x = 20; x < image.Width - 20; x += 8)
            {
                var (r, g, b) = DesktopWindowTests.Pixel(image, x, y);
                total++;
                if (Math.Max(Math.Abs(r - 0x10), Math.Max(Math.Abs(g - 0x13), Math.Abs(b - 0x1A))) < 12) background++;
                if (b > r + 8) night++;
                lum.Add(r + g + b);
            }
        lum.Sort();
        return (background / (double)total, night / (double)total, lum[^(lum.Count / 20)] - lum[lum.Count / 20]);
    }

    [Fact]
    public void TheDeadEndFlash_OpensOverTheWindow_WithItsPictureOfTheDeadEnd()
    {
        // The wipe waits for the flash sound set, which streams in by the machine's time: the shot waits for the wipe.
        var (image, output) = RunScene("dev-media-deadend", "deadend.png", until: "Media showcase: flash fully shown");

        Assert.Contains("Media showcase: ch1_ast_flash_deadend1 shows asterion at ch1_ast_cons_flash_deadend_1", output);
        var (background, night, spread) = Sample(image);
        // The flash covers the window with the night picture of the dead end: sky, moon and wall.
        Assert.True(background < 0.05, $"{background:P0} of the window still shows the background");
        Assert.True(night > 0.8, $"only {night:P0} of the window is in the night picture's tones");
        Assert.True(spread > 80, $"the picture is flat (spread {spread})");
        // Asterion stands at his dead end near the middle of the picture, placed and facing as the chapter data says:
        // the light in his hand (his orange) shows just beside him on the side he faces, the size of a hand at the
        // figure's scale. Half the window's height spans the data's camera size.
        var (right, offsetX, cameraSize) = FirstAsterionDeadEnd();
        var figure = image.Width / 2.0 + offsetX * (image.Height / 2.0) / cameraSize;
        var light = new List<int>();
        for (var y = 200; y < 560; y += 2)
            for (var x = 400; x < 880; x += 2)
                if (DesktopWindowTests.Pixel(image, x, y) is var (r, g, b) && r > 180 && g is > 80 and < 170 && b < 110) light.Add(x);
        Assert.InRange(light.Count, 5, 200);
        if (right) Assert.InRange(light.Average(), figure - 1, figure + 78);
        else Assert.InRange(light.Average(), figure - 78, figure + 1);
    }

    // Chapter 1's first dead end of Asterion, whose flash the developer scene opens: its facing, its avatar offset
    // across the picture and the chapter's dead-end camera size.
    private static (bool Right, double OffsetX, double CameraSize) FirstAsterionDeadEnd()
    {
        var data = JsonNode.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Folder, "chapters", "ch1_data.json")))!;
        var end = data["asterionDeadEndZones"]!.AsArray().SelectMany(z => z!["deadEnds"]!.AsArray())
            .First(d => (string)d!["flashSection"]!["uid"]! == "ch1_ast_cons_flash_deadend_1")!;
        return ((bool)end["isRightOriented"]!, (double)end["avatarOffset"]![0]!, (double)data["deadEndsCameraSize"]!);
    }

    [Fact]
    public void TheBadConsequenceMap_CoversTheChapter_WithItsRavagedMapUnderSmoke()
    {
        var (image, output) = RunScene("dev-media-badmap", "badmap.png");

        Assert.Contains("Media showcase: bad map of un asterion shown: True", output);
        var (background, night, spread) = Sample(image);
        // Chapter 1's night map, cracked and under smoke, over the whole window; only its darkest cracks come near
        // the background's colour.
        Assert.True(background < 0.1, $"{background:P0} of the window still shows the background");
        Assert.True(night > 0.8, $"only {night:P0} of the window is in the night map's tones");
        Assert.True(spread > 60, $"no cracks nor smoke to be seen (spread {spread})");
    }
}
