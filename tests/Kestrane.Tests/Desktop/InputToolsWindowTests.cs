using System.Globalization;
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>The input developer scene in the real window: its touch-debug overlay's frame-rate button, a swipe, the
/// raw-touch and gyroscope overlays, the mouse lock, the touch bridge's own corner overlay and the tap pad's triple tap
/// each answer. The shots
/// are kept in .artifacts/window-shots/input-tools/ at the repository's root.</summary>
[Collection(WindowCollection.Name)]
public sealed class InputToolsWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-input-tools-").FullName;
    private readonly string _out = Path.Combine(WindowShots.RepositoryRoot(), ".artifacts", "window-shots", "input-tools");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EveryInputOverlayAndTool_AnswersInTheInputDeveloperScene()
    {
        GameWindow.RequireDisplay();
        Directory.CreateDirectory(_out);
        var shots = Path.Combine(_dir, "shots");
        using var game = GameWindow.Start("--scene", "dev-input", "--shots", shots, "--data-dir", Path.Combine(_dir, "data"));
        game.WaitFor("Input tools ready at frame");
        Assert.True(game.HasWritten("gyroscope missing"), "the gyroscope bridge found a gyroscope on the desktop");
        var window = game.FindWindow();
        string Xy(int v) => v.ToString(CultureInfo.InvariantCulture);

        // The touch-debug overlay shows first, with its frame-rate button 300 px above the bottom-left corner.
        var touchShot = Keep(WindowShots.Shoot(game, shots), "touch-debug.png");
        AssertButtonAt(touchShot, 40, 430);
        var rateLines = game.Count("Input tools: target frame rate");
        game.ClickUntil(130, 470, () => game.Count("Input tools: target frame rate") > rateLines, "changed the target frame rate", press: "0.3", pause: "1.5");
        if (game.Lines("Input tools: target frame rate").Last().Contains("rate 1 ", StringComparison.Ordinal))
            game.ClickUntil(130, 470, () => game.Lines("Input tools: target frame rate").Last().Contains("rate 60 ", StringComparison.Ordinal), "set the frame rate back to 60", press: "1.5", pause: "1.5");

        // A quick flick to the right, 300 px in a fifth of a second.
        var swipes = game.Count("Input tools: swipe (");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (game.Count("Input tools: swipe (") == swipes && clock.Elapsed < GameWindow.Timeout)
            GameWindow.Xdotool("mousemove", "--window", window, "400", "360", "mousedown", "1", "sleep", "0.05",
                "mousemove", "--window", window, "550", "360", "sleep", "0.05", "mousemove", "--window", window, "700", "360", "sleep", "0.05", "mouseup", "1", "sleep", "0.3");
        var swipe = game.Lines("Input tools: swipe (").Last();
        Assert.True(float.Parse(swipe.Split('(', ',')[1], CultureInfo.InvariantCulture) > 200, swipe);

        // The raw-touch overlay lists the next press.
        game.PressKeyUntil("1", "Input tools: InputDisplayRawEngineInputData shown");
        game.ClickUntil(640, 600, () => game.HasWritten("Input tools: raw touch listed"), "listed a raw touch");
        Keep(WindowShots.Shoot(game, shots), "raw-touches.png");

        game.PressKeyUntil("3", "Input tools: InputGyroBridge shown");
        Keep(WindowShots.Shoot(game, shots), "gyroscope.png");

        game.PressKeyUntil("l", "Input tools: mouse locked");
        game.PressKeyUntil("l", "Input tools: mouse free");

        // Two presses in the top-right tenth of the screen, one after the other, show the bridge's own overlay.
        for (var i = 0; i < 2 && !game.HasWritten("Input tools: bridge overlay shown"); i++)
            GameWindow.Xdotool("mousemove", "--window", window, Xy(1250), Xy(30), "mousedown", "1", "sleep", "0.12", "mouseup", "1", "sleep", "0.3");
        game.WaitFor("Input tools: bridge overlay shown");
        Keep(WindowShots.Shoot(game, shots), "bridge-overlay.png");

        // Four quick taps on the tap pad (its centre 1072, 180) make a triple tap, which shows the device info in red at
        // the bottom, 60 px up.
        // A burst the game took late can toggle the info off again: the shot counts only when the last triple tap
        // showed it and no other came in while it was taken.
        bool Shown() => game.Lines("Input pad: triple tap").LastOrDefault()?.EndsWith("shown", StringComparison.Ordinal) == true;
        var red = 0;
        for (var i = 0; i < 10; i++)
        {
            if (!Shown())
            {
                var taps = new List<string> { "mousemove", "--window", window, Xy(1072), Xy(180) };
                for (var t = 0; t < 4; t++) taps.AddRange(["mousedown", "1", "sleep", "0.03", "mouseup", "1", "sleep", "0.03"]);
                taps.AddRange(["sleep", "0.5"]);
                GameWindow.Xdotool([.. taps]);
                continue;
            }
            var triples = game.Count("Input pad: triple tap");
            var info = PngDecoder.Decode(File.ReadAllBytes(Keep(WindowShots.Shoot(game, shots), "device-info.png")), "device-info.png");
            if (game.Count("Input pad: triple tap") != triples) continue;
            red = 0;
            for (var y = 660 * info.Height / 720; y < 700 * info.Height / 720; y++)
                for (var x = 480 * info.Width / 1280; x < 760 * info.Width / 1280; x++)
                {
                    var at = (y * info.Width + x) * 4;
                    if (info.Rgba[at] > 180 && info.Rgba[at + 1] < 80 && info.Rgba[at + 2] < 80) red++;
                }
            break;
        }
        Assert.True(Shown(), "The device info was never shown by a triple tap.");
        Assert.True(game.HasWritten("Input pad: touched, selected tap pad"));
        Assert.True(red > 40, $"the device info drew {red} red pixels");

        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("ERROR", output);
        Assert.Contains("don't support gyro !", output);
    }

    private string Keep(string shot, string name)
    {
        var kept = Path.Combine(_out, name);
        File.Copy(shot, kept, overwrite: true);
        return kept;
    }

    // The button's surface (#29303F, drawn over the overlay's text) at (x, y) of the 1280 × 720 window.
    private static void AssertButtonAt(string shot, int x, int y)
    {
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        var at = (y * image.Height / 720 * image.Width + x * image.Width / 1280) * 4;
        var (r, g, b) = (image.Rgba[at], image.Rgba[at + 1], image.Rgba[at + 2]);
        Assert.True(Math.Abs(r - 0x29) < 16 && Math.Abs(g - 0x30) < 16 && Math.Abs(b - 0x42) < 20, $"({r}, {g}, {b}) where the frame-rate button belongs in {shot}");
    }
}
