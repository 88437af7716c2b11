/*
 * Steps one running game through six maps, shooting each, and measures the pictures only after the
 * game has closed. Every shot is copied out and decoded inside the loop, so a map that fails its
 * check does not stop the others from being kept. The label ties the steps together: it names the
 * log line to wait for, the kept file and the brightness expected.
 */
using System.Globalization;
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>One map of each chapter in the real window, day and night in turn: a drawn place, not a flat grid. The
/// shots are kept under .artifacts/window-shots/map-tour.</summary>
[Collection(WindowCollection.Name)]
public sealed class MapTourWindowTests : IDisposable
{
    /// <summary>
    /// The order must follow the scene's own, since each key press waits for the next label here.
    /// The ending chooses the mood: "_the" is checked as day, anything else as night.
    /// </summary>
    private static readonly string[] Stops = ["ch0_the", "ch1_ast", "ch2_the", "ch3_ast", "ch4_the", "ch5_ast"];

    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-window-").FullName;
    /// <summary>
    /// Lies outside the temporary folder, so Dispose leaves these pictures in place.
    /// </summary>
    private readonly string _out = Path.Combine(WindowShots.RepositoryRoot(), ".artifacts", "window-shots", "map-tour");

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
            // The first map needs no key press, as the scene opens on it.
            if (label != Stops[0]) game.PressKeyUntil("n", $"Map tour: {label} shown");
            game.WaitFor($"Map tour: {label} shown");
            var path = WindowShots.Shoot(game, shots);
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
            var (mean, spread, colours) = WindowShots.Measure(image);
            // A two-tone grid holds a handful of colours with little spread; a drawn map holds many.
            Assert.True(spread > 10 && colours > 60, $"{label} looks flat: luma spread {spread:F1}, {colours} colours.");
            // The two limits leave a gap: a mean luma of 120 fails as day and as night.
            if (label.EndsWith("_the", StringComparison.Ordinal))
                Assert.True(mean > 140, $"{label} should be drawn by day (mean luma {mean:F0}).");
            else
                Assert.True(mean < 100, $"{label} should be drawn by night (mean luma {mean:F0}).");
        }
    }
}
