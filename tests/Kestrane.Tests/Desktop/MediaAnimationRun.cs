using Kestrane.Platform.Imaging;
using Box = (int Width, int Height, int ScreenWidth, int ScreenHeight);

namespace Kestrane.Tests.Desktop;

/// <summary>
/// One run of the media developer scene's animation, held mid-play, shared by the test that looks at it and the test
/// that resizes the window over it: the held frame, the frame two seconds of frames later, then the resize, in that
/// order, so that the resize comes only after what the first test sees. Run on first use; a fault in the resize fails
/// only the test that needs it.
/// </summary>
public sealed class MediaAnimationRun : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-media-anim-").FullName;
    private readonly Lazy<Outcome> _run;

    public MediaAnimationRun() => _run = new(Play);

    /// <summary>The shot of the medium faded in: two seconds of frames after it was held.</summary>
    public string MidPlayShot => Run.MidPlay ?? throw Run.Failure!;

    /// <summary>The medium's box at 1280 × 720, as first shot once held, and after the resize to 1600 × 600.</summary>
    public (Box Before, Box After) Resize
        => Run.Resize ?? throw Run.ResizeFailure ?? Run.Failure!;

    /// <summary>The run's exit code and everything it wrote.</summary>
    public (int ExitCode, string Output) Result => Run.Result ?? throw Run.Failure!;

    private Outcome Run => _run.Value;

    private sealed record Outcome(string? MidPlay, (Box, Box)? Resize, (int, string)? Result,
        Exception? Failure, Exception? ResizeFailure);

    private Outcome Play()
    {
        GameWindow.RequireDisplay();
        var shots = Path.Combine(_dir, "shots");
        using var game = GameWindow.Start("--scene", "dev-media-anim", "--shots", shots, "--data-dir", Path.Combine(_dir, "data"));
        string midPlay;
        try
        {
            // The medium's pictures load on worker threads, which a busy machine slows while the frames go on: the shots
            // wait for the scene to say the animation is held, then for the medium's fade-in (two seconds of frames).
            game.WaitFor("Media showcase: stairs_down paused mid-play");
            var held = WindowShots.Shoot(game, shots);
            (midPlay, _) = WindowShots.ShootFrom(game, shots, WindowShots.FrameOf(held) + 120);
            (Box, Box)? resize = null;
            Exception? resizeFailure = null;
            try
            {
                var before = DesktopWindowTests.MediumBox(PngDecoder.Decode(File.ReadAllBytes(held), held));
                resize = (before, ResizeTo(game, 1600, 600));
            }
            catch (Exception ex) when (ex is Xunit.Sdk.XunitException)
            {
                resizeFailure = ex;
            }
            game.Close();
            return new(midPlay, resize, game.Finish(), null, resizeFailure);
        }
        catch (Exception ex) when (ex is Xunit.Sdk.XunitException)
        {
            return new(null, null, null, ex, null);
        }
    }

    // Resizes the window, then shoots until two shots in a row at the new size agree: the first frames after a resize
    // may be drawn half. The last box.
    private static Box ResizeTo(GameWindow game, int width, int height)
    {
        GameWindow.Xdotool("windowsize", game.FindWindow(), width.ToString(System.Globalization.CultureInfo.InvariantCulture),
            height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var last = DesktopWindowTests.MediumBox(DesktopWindowTests.Shot(game));
        var after = DesktopWindowTests.MediumBox(DesktopWindowTests.Shot(game));
        for (var i = 0; i < 20 && (after != last || (after.ScreenWidth, after.ScreenHeight) != (width, height)); i++)
            (last, after) = (after, DesktopWindowTests.MediumBox(DesktopWindowTests.Shot(game)));
        return after;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
