namespace Kestrane.Tests.Desktop;

/// <summary>The light calibration in the real window, by mouse clicks only: the title's Menu, Light, Calibrate, the
/// gauge's bright preview re-recorded at the simulated 400 lux and saved, Validate, then the test step's Continue.</summary>
[Collection(WindowCollection.Name)]
public sealed class CalibrationWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-calibration-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheWizard_IsWalkedByClicks_FromTheLightPanelToItsTestStepAndOut()
    {
        GameWindow.RequireDisplay();
        using var game = GameWindow.Start("--light", "400", "--data-dir", Path.Combine(_dir, "data"));
        game.FindWindow();
        game.WaitFor("Title screen ready");

        // Positions in the 1280 × 720 window, from its top-left corner.
        game.ClickUntil(640, 550, () => game.HasWritten("Menu panel shown: home"), "opened the menu from the title");
        game.ClickUntil(640, 400, () => game.HasWritten("Menu panel shown: light"), "opened the light panel");
        game.ClickUntil(640, 400, () => game.HasWritten("Calibration step: neuf"), "opened the calibration on its gauge");
        // The default readings, 50 and 100 lux, put the bright preview 272 units down the gauge, whose top is at 170.
        game.ClickUntil(310, 442, () => game.HasWritten("Calibration gauge: re-recording the bright reading"), "unlocked the bright preview");
        game.ClickUntil(870, 620, () => game.HasWritten("Calibration gauge: saved the bright reading"), "saved the bright reading");
        game.ClickUntil(870, 620, () => game.HasWritten("Calibration step: onze"), "validated the gauge");
        game.ClickUntil(860, 440, () => game.HasWritten("Calibration step: inactive"), "continued from the test step");
        game.WaitUntil(() => game.Count("Menu panel shown: home") >= 2, "The menu never came back to its home panel.");

        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain(game.Lines("ERROR"), l => l.Length > 0);
        Assert.True(game.HasWrittenAfter("Calibration step: onze", "Calibration step: inactive"), output);
    }
}
