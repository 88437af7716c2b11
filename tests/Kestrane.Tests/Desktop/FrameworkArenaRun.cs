namespace Kestrane.Tests.Desktop;

/// <summary>
/// One run of the arena demo for 480 frames, shared by the tests that only watch it: its last frame and its recorded
/// sound are both written by the one boot (neither changes what the other sees). Run on first use, so that a test of
/// the class that drives its own window never waits for it, nor fails with it.
/// </summary>
public sealed class FrameworkArenaRun : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-arena-run-").FullName;
    private readonly Lazy<(int ExitCode, string Output)> _run;

    public FrameworkArenaRun()
    {
        Shot = Path.Combine(_dir, "arena.png");
        Sound = Path.Combine(_dir, "arena.wav");
        _run = new(() =>
        {
            GameWindow.RequireDisplay();
            return GameWindow.Run("--scene", "dev-arena", "--frames", "480", "--screenshot", Shot, "--audio-capture", Sound, "--data-dir", Path.Combine(_dir, "data"));
        });
    }

    /// <summary>The last frame of the run.</summary>
    public string Shot { get; }

    /// <summary>The sound the run recorded.</summary>
    public string Sound { get; }

    /// <summary>The run's exit code and everything it wrote, running it first if no test has yet.</summary>
    public (int ExitCode, string Output) Result => _run.Value;

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
