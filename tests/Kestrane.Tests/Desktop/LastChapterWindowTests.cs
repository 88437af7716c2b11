using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Imaging;
using Kestrane.Tests.Playthrough;

namespace Kestrane.Tests.Desktop;

/// <summary>The real executable resumed in chapter 5 past ppo 1, the avatar where ppo 1's gate put it: the map shows
/// sub-map B, painted by day. The shot is kept as .artifacts/window-shots/ch5_the_B.png.</summary>
[Collection(WindowCollection.Name)]
public sealed class LastChapterWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-last-chapter-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string CalibrationHidden = "Menu panel hidden: calibration (frame";

    [Fact]
    public void ResumedPastPpo1_ShowsSubMapB_DrawnByDay()
    {
        GameWindow.RequireDisplay();
        var data = WindowShots.WriteSave(_dir, eChapter.cinq, state =>
        {
            state.SaveThesee.lastMapLocalPosition = LastChapterGates.IntoB;
            foreach (var index in new[] { 0, 1 })
                state.addVisitedPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.cinq, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppo, index));
        });

        var shots = Path.Combine(_dir, "shots");
        using var game = GameWindow.Start("--light", "400", "--data-dir", data, "--shots", shots);
        game.FindWindow();
        game.WaitFor("Title screen ready");
        game.ResumeFromTitle();
        game.WaitFor("Menu panel shown: hud");
        // The sub-map is chosen at boot, behind the title; the calibration's test step hides only once Resume has
        // gone through it, and fades out over a quarter second then. Two seconds of frames after the later of the two:
        // the calibration is gone and the scans (every quarter second) have loaded the tiles in view.
        var current = (int)game.NumberAfter("Last chapter sub-map B current (frame");
        game.WaitFor(CalibrationHidden);
        var hidden = (int)game.NumberAfter(CalibrationHidden);
        var (shot, _) = WindowShots.ShootFrom(game, shots, Math.Max(current, hidden) + 120);
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("Last chapter sub-map A", output);
        Assert.DoesNotContain("Failed to load map tile", output);

        var kept = Path.Combine(WindowShots.RepositoryRoot(), ".artifacts", "window-shots", "ch5_the_B.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(shot, kept, overwrite: true);
        var image = PngDecoder.Decode(File.ReadAllBytes(kept), kept);
        // A drawn place (not the bare camera colour of unloaded tiles), light as day.
        var (mean, spread, colours) = WindowShots.Measure(image);
        Assert.True(spread > 10 && colours > 60, $"sub-map B looks flat: luma spread {spread:F1}, {colours} colours ({shot}).");
        Assert.True(mean > 140, $"sub-map B should be drawn by day (mean luma {mean:F0}).");
        DesktopWindowTests.AssertDayMap(image, 20, 700, "sub-map B by day");
    }
}
