using System.Globalization;
using System.Text.RegularExpressions;
using Kestrane.Platform.Imaging;

namespace Kestrane.Tests.Desktop;

/// <summary>The interface's developer scene "dev-ui" in the real window: each widget and canvas helper does its work
/// (the curve animations play, the split bar, the swapper, the socket and the skinned figure follow the beat, the camera
/// canvases get the main camera) and the input field reports a finished entry. The shot is kept in
/// .artifacts/window-shots/dev-ui.png at the repository's root.</summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceWidgetsWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-widgets-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheWidgetsScene_PlaysEveryWidget_AndTheInputFieldReportsItsEntry()
    {
        GameWindow.RequireDisplay();
        var shots = Path.Combine(_dir, "shots");
        using var game = GameWindow.Start("--scene", "dev-ui", "--shots", shots, "--data-dir", Path.Combine(_dir, "data"));
        game.WaitFor("Widgets ready:");
        var ready = game.Lines("Widgets ready:")[0];
        double Number(string name) => double.Parse(Regex.Match(ready, Regex.Escape(name) + @" (-?[\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(Number("bump max") > 1.3, ready);
        Assert.True(Number("font max") > 30, ready);
        Assert.True(Number("strombo flips") > 5, ready);
        Assert.Contains("split slots 4 at 0.50", ready);
        Assert.Contains("swapper menu/lock_closed", ready);
        Assert.Contains("socket none", ready);
        // The socket's sprites came from the framework atlas, loaded together; the editing-only canvas removed itself.
        Assert.True(game.HasWritten("Widgets: socket sprites rock, tree loaded"), "the socket never got its atlas sprites");
        Assert.Contains("demo canvas gone", ready);
        Assert.Contains("generic canvas camera Main Camera", ready);
        Assert.Contains("texture canvas camera Main Camera", ready);
        Assert.Contains("texture canvas scale 1.00", ready);
        Assert.Contains("figure tint 0.60 0.90 0.45", ready);

        // The input field: a click gives it the focus, the typed entry ends with Enter.
        game.ClickUntil(200, 590, () => game.HasWritten("Widgets: input focused"), "focused the input field");
        var window = game.FindWindow();
        GameWindow.Xdotool("windowfocus", "--sync", window);
        GameWindow.Xdotool("type", "--window", window, "--delay", "80", "kestrane");
        game.PressKeyUntil("Return", "Widgets: input done \"kestrane\"");

        var shot = WindowShots.Shoot(game, shots);
        var kept = Path.Combine(WindowShots.RepositoryRoot(), ".artifacts", "window-shots", "dev-ui.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(shot, kept, overwrite: true);
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("ERROR", output);

        // Drawn: the split bar's green slots and the skinned figure's tinted quad.
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        (int R, int G, int B) At(int x, int y)
        {
            var p = (y * image.Height / 720 * image.Width + x * image.Width / 1280) * 4;
            return (image.Rgba[p], image.Rgba[p + 1], image.Rgba[p + 2]);
        }
        var slot = At(90, 440);
        Assert.True(slot.G > 150 && slot.G > slot.R + 40, $"the first slot of the split bar shows {slot}");
        var figure = At(1100, 216);
        Assert.True(figure.R + figure.G + figure.B > 300, $"the skinned figure shows {figure}");
    }
}
