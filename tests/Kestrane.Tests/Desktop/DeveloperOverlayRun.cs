namespace Kestrane.Tests.Desktop;

/// <summary>
/// One run of the game with --dev, shared by the two tests that open the developer overlay over the title: the overlay
/// opened by clicks in the corner and shot, then, only after that shot, its settings panel, the music tracks unmuted and
/// the frame-rate monitor shown, and shot again. Run on first use; a fault after the first shot fails only the test
/// that needs the second.
/// </summary>
public sealed class DeveloperOverlayRun : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-overlay-run-").FullName;
    private readonly Lazy<Outcome> _run;

    public DeveloperOverlayRun() => _run = new(Play);

    /// <summary>A shot of the title once the overlay is shown.</summary>
    public string OverlayShot => Run.Overlay ?? throw Run.Failure!;

    /// <summary>A shot once the settings panel's music tracks are unmuted and the frame-rate monitor is shown.</summary>
    public string PanelsShot => Run.Panels ?? throw Run.PanelsFailure ?? Run.Failure!;

    /// <summary>The run's exit code and everything it wrote.</summary>
    public (int ExitCode, string Output) Result => Run.Result ?? throw Run.Failure!;

    private Outcome Run => _run.Value;

    private sealed record Outcome(string? Overlay, string? Panels, (int, string)? Result, Exception? Failure, Exception? PanelsFailure);

    private Outcome Play()
    {
        GameWindow.RequireDisplay();
        var shots = Path.Combine(_dir, "shots");
        using var game = GameWindow.Start("--dev", "--light", "400", "--data-dir", Path.Combine(_dir, "data"), "--shots", shots);
        try
        {
            game.FindWindow();
            game.WaitFor("Title screen ready");
            // The corner zone is the left third of the window's top third; clicks a quarter of a second apart count together.
            game.ClickUntil(100, 100, () => game.HasWritten("Developer overlay shown"), "opened the developer overlay");
            var overlay = WindowShots.Shoot(game, shots);
            string? panels = null;
            Exception? panelsFailure = null;
            try
            {
                // The overlay's Settings button, then the music-track panel's Mute (two presses: the corner zone takes three).
                game.ClickUntil(300, 50, () => game.HasWritten("Music tracks: 3 playing, muted"), "opened the settings panel");
                game.ClickUntil(300, 205, () => game.HasWritten("Music tracks unmuted"), "unmuted the music tracks");
                game.ClickUntil(1250, 40, () => game.HasWritten("Frame-rate monitor shown"), "showed the frame-rate monitor");
                panels = WindowShots.Shoot(game, shots);
            }
            catch (Exception ex) when (ex is Xunit.Sdk.XunitException)
            {
                panelsFailure = ex;
            }
            game.Close();
            return new(overlay, panels, game.Finish(), null, panelsFailure);
        }
        catch (Exception ex) when (ex is Xunit.Sdk.XunitException)
        {
            return new(null, null, null, ex, null);
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
