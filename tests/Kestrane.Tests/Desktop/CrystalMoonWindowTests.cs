using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>The crystal game and the moon screen drawn in the real window by their own shaders.</summary>
[Collection(WindowCollection.Name)]
public sealed class CrystalMoonWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheCrystalCracksPastItsBrim_ThenTheMoonScreenShowsTheBalance()
    {
        GameWindow.RequireDisplay();
        var shots = Path.Combine(_dir, "shots");
        using var game = GameWindow.Start("--scene", "dev-crystal-moon", "--shots", shots, "--data-dir", Path.Combine(_dir, "data"));
        game.WaitFor("Crystal showcase: filling");
        ShootUntil(game);
        game.WaitFor("Moon showcase: screen open");
        ShootUntil(game);
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("ERROR", output);
        Assert.Contains("Crystal showcase: won", output);

        // The crystal: lit glass in the middle of its dark screen, above the picture around it.
        var pictures = Directory.GetFiles(shots, "frame-*.png").OrderBy(f => int.Parse(Path.GetFileNameWithoutExtension(f)[6..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var crystalShot = pictures[0];
        var crystal = PngDecoder.Decode(File.ReadAllBytes(crystalShot), crystalShot);
        var centre = Luma(crystal, 0.5f, 0.55f);
        Assert.True(centre > 150, $"The crystal's middle should be lit (luma {centre}).");
        Assert.True(Luma(crystal, 0.05f, 0.5f) < 40, "The crystal screen's edge should be its dark backdrop.");

        // The moon screen with 6 points for Thesee and 4 for Asterion: day on the moon's left, night on its right.
        var moon = PngDecoder.Decode(File.ReadAllBytes(pictures[^1]), pictures[^1]);
        var day = Luma(moon, 0.45f, 0.47f);
        var night = Luma(moon, 0.61f, 0.47f);
        Assert.True(day > 180 && night < 80, $"The moon's day side should be light and its night side dark (luma {day} and {night}, {pictures[^1]}).");
    }

    // Holds F12 until the game has written one more shot (a held key may repeat: the last shot is the latest).
    private static void ShootUntil(GameWindow game)
    {
        var shots = game.Count("Screenshot written to") + 1;
        var window = game.FindWindow();
        GameWindow.Xdotool("windowfocus", "--sync", window);
        GameWindow.Xdotool("keydown", "--window", window, "F12");
        try
        {
            game.WaitUntil(() => game.Count("Screenshot written to") >= shots, $"The game never wrote its shot {shots}.");
        }
        finally
        {
            GameWindow.Xdotool("keyup", "--window", window, "F12");
        }
    }

    // Luma of the pixel at a fraction of the image's width and height (from the top).
    private static int Luma(DecodedImage image, float x, float y)
    {
        var i = ((int)(y * image.Height) * image.Width + (int)(x * image.Width)) * 4;
        return (299 * image.Rgba[i] + 587 * image.Rgba[i + 1] + 114 * image.Rgba[i + 2]) / 1000;
    }
}
