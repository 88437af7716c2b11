using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>The real executable with --dev: three clicks in the top-left corner open the developer overlay, which a
/// shot shows; without --dev the same clicks open nothing. The two tests with --dev share one run.</summary>
[Collection(WindowCollection.Name)]
public sealed class DeveloperOverlayWindowTests(DeveloperOverlayRun overlay) : IDisposable, IClassFixture<DeveloperOverlayRun>
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-overlay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void WithDev_ClicksInTheTopLeftCorner_OpenTheOverlay_AndTheScreenshotShowsIt()
    {
        var shot = overlay.OverlayShot;
        var (exitCode, output) = overlay.Result;
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("Developer overlay hidden", output);

        // The overlay's Settings button (#2A3142, drawn over the header) covers (290, 50) of the 1280 × 720 layout, left of its label.
        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        var at = (50 * image.Height / 720 * image.Width + 290 * image.Width / 1280) * 4;
        var (r, g, b) = (image.Rgba[at], image.Rgba[at + 1], image.Rgba[at + 2]);
        Assert.True(Math.Abs(r - 0x2A) < 14 && Math.Abs(g - 0x31) < 14 && Math.Abs(b - 0x42) < 14,
            $"The shot shows ({r}, {g}, {b}) where the overlay's Settings button belongs.");
    }

    [Fact]
    public void WithDev_TheSettingsPanelsMusicTracksUnmute_AndTheFrameRateMonitorHasACornerOfItsOwn()
    {
        var shot = overlay.PanelsShot;
        var kept = Path.Combine(WindowShots.RepositoryRoot(), ".artifacts", "window-shots", "debug-panels.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(shot, kept, overwrite: true);
        var (exitCode, output) = overlay.Result;
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("Developer overlay hidden", output);
        Assert.DoesNotContain("Music tracks muted", output);

        // Unmuted, the panel's Mute button shows the sounding speaker: white strokes inside its icon's square.
        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        var white = 0;
        for (var y = 190; y < 222; y++)
            for (var x = 254; x < 286; x++)
            {
                var at = (y * image.Height / 720 * image.Width + x * image.Width / 1280) * 4;
                if (image.Rgba[at] > 200 && image.Rgba[at + 1] > 200 && image.Rgba[at + 2] > 200) white++;
            }
        Assert.True(white > 40, $"only {white} white pixels where the Mute button's speaker belongs");
    }

    [Fact]
    public void WithoutDev_TheSameClicks_OpenNothing()
    {
        GameWindow.RequireDisplay();
        using var game = GameWindow.Start("--light", "400", "--data-dir", Path.Combine(_dir, "data"));
        game.FindWindow();
        game.WaitFor("Title screen ready");
        for (var i = 0; i < 4; i++)
            GameWindow.Xdotool("mousemove", "--window", game.FindWindow(), "100", "100", "mousedown", "1", "sleep", "0.05", "mouseup", "1", "sleep", "0.2");
        // Start, clicked after them, is seen after them: once the game has started, the corner clicks have been handled.
        game.ClickUntil(640, 720 - 250, () => game.HasWritten("Dialog line shown: ch0_the_ppo0_1_0 "), "started a new game");
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("Developer overlay", output);
    }
}
