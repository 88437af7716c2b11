using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrane.Tests.Desktop;

/// <summary>The shipped engine keeps its background setting off: a window that loses the focus holds the game.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackgroundPauseWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void UnfocusedWindow_StopsTheGameClock_UntilTheFocusComesBack()
    {
        GameWindow.RequireDisplay();
        using var game = GameWindow.Start("--scene", "demo", "--data-dir", Path.Combine(_dir, "data"));
        game.WaitFor(GameWindow.DeveloperSceneSetUp);
        game.Focus();

        GameWindow.Unfocus();
        game.WaitFor("Game paused in the background");
        // Clicks while held reach no frame; once the focus is back the button counts one.
        game.Focus();
        game.WaitFor("Game resumed");
        game.ClickUntil(1150, 390, () => game.HasWritten("Demo button clicked"), "counted a click", press: "0.1", pause: "0.3");
        GameWindow.Unfocus();
        game.WaitUntil(() => Marks(game.Output()).Count >= 3, "The game did not hold a second time.");
        game.Close();
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        var marks = Marks(output);
        Assert.Equal(["paused in the background", "resumed", "paused in the background"], marks.Select(m => m.What).Take(3));
        // Held: the resume comes at the frame and game time of the pause; then the clock ran on to the second pause.
        Assert.Equal((marks[0].Frame, marks[0].Time), (marks[1].Frame, marks[1].Time));
        Assert.True(marks[2].Frame > marks[1].Frame && marks[2].Time > marks[1].Time, output);
    }

    private static List<(string What, int Frame, double Time)> Marks(string output)
        => Regex.Matches(output, @"Game (paused in the background|resumed) at frame (\d+), game time ([\d.]+) s")
            .Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToList();
}
