using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrane.Platform.Imaging;
using static Kestrane.Tests.Desktop.DesktopWindowTests;

namespace Kestrane.Tests.Desktop;

/// <summary>
/// A new player's first minutes in the real window, mouse and keys only: Start, four lines moved on by clicks at the
/// window's centre, a choice, the walk to the second point and its dialog, the menu, Settings, out by Escape twice, then
/// back in for the saves, the statistics and the chapters.
/// Each step waits for the game's own log line, then takes a screenshot (F12 with --shots) at least a second of game
/// frames later and checks it; the shots of the steps are kept in .artifacts/window-shots/first-minutes/ at the
/// repository's root.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class FirstMinutesWindowTests : IDisposable
{
    // A failsafe for a game that hangs; the steps themselves are judged by the game's log and frame count.
    private static readonly TimeSpan StepTimeout = GameWindow.Timeout;
    private const int SettleFrames = 30;
    private static readonly TimeSpan RepeatAfter = TimeSpan.FromSeconds(4);

    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-first-minutes-").FullName;
    private readonly string _out = Path.Combine(RepositoryRoot(), ".artifacts", "window-shots", "first-minutes");
    private string Shots => Path.Combine(_dir, "shots");
    private int _step;
    private int _lastShotFrame = -1;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex(@"\(frame (\d+)\)")]
    private static partial Regex FrameOf();

    [Fact]
    public void ANewPlayer_StartsPlaysTwoPointsOpensTheMenuAndSettings_AndLeavesByEscape()
    {
        GameWindow.RequireDisplay();
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
        Directory.CreateDirectory(_out);
        using var game = GameWindow.Start(p => p.Environment["XDG_PICTURES_DIR"] = Path.Combine(_dir, "pictures"), "--data-dir", Path.Combine(_dir, "data"), "--shots", Shots);
        var window = game.FindWindow();

        WaitFor(game, "Title screen ready", 1);
        var title = Shot(game, "title", 0);
        AssertNear(title, "#F2C14E", 450, 450, 4, "the Start button");

        var first = ClickFor(game, window, 640, 470, "Dialog line shown: ch0_the_ppo0_1_0", 1);
        var line1 = Shot(game, "line-1", first + 120);
        CheckBubble(line1, "the first line (a notice)");
        AssertMapTiles(line1, "the first dialog");

        for (var i = 1; i <= 4; i++)
        {
            var frame = ClickFor(game, window, 640, 360, i < 4 ? $"Dialog line shown: ch0_the_ppo0_1_{i}" : "Dialog choices shown", 1);
            CheckBubble(Shot(game, i < 4 ? $"line-{i + 1}" : "choices", frame + SettleFrames), $"step {i} of the first dialog");
        }

        // The first choice (left): the wood, where Ariane asks for a walk.
        CheckBubble(Shot(game, "choice-answered", ClickFor(game, window, 400, 560, "Dialog line shown: ch0_the_ppo0_2_0", 1) + SettleFrames), "Ariane's answer");
        ClickFor(game, window, 640, 360, "Dialog line shown: ch0_the_ppo0_2_1", 1);
        var map = Shot(game, "map", ClickFor(game, window, 640, 360, "Dialog ended", 1) + 60);
        AssertDayMap(map, 20, 700, "the map");
        // The chapter's canvas, drawn through the map's camera, keeps its title plate in the top-left corner.
        AssertNear(map, "#F4ECD8", 14, 18, 20, "the chapter title's plate");

        // Walk east to the second point until its dialog starts (each click walks towards it; the log tells).
        var clock = Stopwatch.StartNew();
        while (game.Count("Dialog line shown: ch0_the_ppo1_") == 0 && clock.Elapsed < StepTimeout && !game.Process.HasExited)
        {
            Click(window, 1200, 400);
            WaitUntil(game, () => game.Count("Dialog line shown: ch0_the_ppo1_") > 0, RepeatAfter);
        }
        var second = WaitFor(game, "Dialog line shown: ch0_the_ppo1_2_0", 1);
        var secondShot = Shot(game, "second-point", second + 120);
        CheckBubble(secondShot, "the second point's first line");
        AssertMapTiles(secondShot, "the second point's dialog");
        CheckBubble(Shot(game, "second-point-line-2", ClickFor(game, window, 640, 360, "Dialog line shown: ch0_the_ppo1_2_1", 1) + SettleFrames), "the second point's last line");
        ClickFor(game, window, 640, 360, "Dialog ended", 2);

        // The HUD's Menu button, then Settings.
        var menu = Shot(game, "menu", ClickFor(game, window, 1180, 48, "Menu panel shown: home", 1) + SettleFrames);
        // During the tutorial the menu keeps Asterion's theme: light labels on the dark backdrop.
        AssertNear(menu, "#1B1F2A", 20, 700, 6, "the menu's backdrop");
        AssertLightCount(menu, 540, 300, 740, 340, 100, "the Settings button's label");
        var settings = Shot(game, "settings", ClickFor(game, window, 640, 320, "Menu panel shown: settings", 1) + SettleFrames);
        AssertNear(settings, "#1B1F2A", 20, 700, 6, "the settings' backdrop");
        AssertLightCount(settings, 540, 262, 740, 298, 100, "the Language button's label");

        // Escape steps back to the home panel, then closes the menu.
        Shot(game, "escape-1", KeyFor(game, window, "Escape", "Menu panel shown: home", 2) + SettleFrames);
        var closed = Shot(game, "escape-2", KeyFor(game, window, "Escape", "Menu closed", 1) + 60);
        AssertDayMap(closed, 20, 700, "the map again");

        // Back in: the saves listed from Settings, then the statistics from Progression.
        Shot(game, "menu-again", ClickFor(game, window, 1180, 48, "Menu panel shown: home", 3) + SettleFrames);
        Shot(game, "settings-again", ClickFor(game, window, 640, 320, "Menu panel shown: settings", 2) + SettleFrames);
        var saves = Shot(game, "saves", ClickFor(game, window, 640, 600, "Menu panel shown: saves", 1) + SettleFrames);
        AssertLightCount(saves, 440, 40, 840, 120, 100, "the saves' heading");
        Shot(game, "saves-back", KeyFor(game, window, "Escape", "Menu panel shown: settings", 3) + SettleFrames);
        Shot(game, "home-again", KeyFor(game, window, "Escape", "Menu panel shown: home", 4) + SettleFrames);
        Shot(game, "progression", ClickFor(game, window, 640, 480, "Menu panel shown: progression", 1) + SettleFrames);
        var stats = Shot(game, "statistics", ClickFor(game, window, 640, 400, "Menu panel shown: statistics", 1) + SettleFrames);
        AssertLightCount(stats, 440, 40, 840, 120, 100, "the statistics' heading");
        SharedPictureShowsThePanel(game, window, stats);
        Shot(game, "progression-again", KeyFor(game, window, "Escape", "Menu panel shown: progression", 2) + SettleFrames);
        var chapters = Shot(game, "chapters", ClickFor(game, window, 640, 320, "Menu panel shown: chapters", 1) + SettleFrames);
        AssertLightCount(chapters, 440, 30, 840, 90, 100, "the chapters' heading");

        Assert.DoesNotContain(game.Lines("ERROR"), l => l.Length > 0);
    }

    // Share (below the rows, on the left) writes the panel drawn through its camera: an 800 × 1600 picture on the menu's
    // backdrop, with the heading and the blue values on it.
    private void SharedPictureShowsThePanel(GameWindow game, string window, DecodedImage onScreen)
    {
        const string saved = "the image is saved as ";
        ClickFor(game, window, 410, 640, saved, 1);
        var line = game.Lines(saved).FirstOrDefault() ?? throw new Xunit.Sdk.XunitException("Share never said where the picture went.");
        var start = line.IndexOf(saved, StringComparison.Ordinal) + saved.Length;
        var end = line.LastIndexOf(" (frame", StringComparison.Ordinal);
        var path = line[start..(end > start ? end : line.Length)].Trim();
        File.Copy(path, Path.Combine(_out, $"{++_step:00}-shared.png"), overwrite: true);
        var picture = PngDecoder.Decode(File.ReadAllBytes(path), path);
        Assert.Equal((800, 1600), (picture.Width, picture.Height));

        var backdrop = Pixel(onScreen, 20, 700);
        var corner = Pixel(picture, 4, 4);
        Assert.True(Math.Max(Math.Abs(corner.R - backdrop.R), Math.Max(Math.Abs(corner.G - backdrop.G), Math.Abs(corner.B - backdrop.B))) <= 6,
            $"The picture's backdrop is #{corner.R:X2}{corner.G:X2}{corner.B:X2}, not the menu's #{backdrop.R:X2}{backdrop.G:X2}{backdrop.B:X2}.");
        int marks = 0, blue = 0;
        for (var i = 0; i < picture.Rgba.Length; i += 4)
        {
            int r = picture.Rgba[i], g = picture.Rgba[i + 1], b = picture.Rgba[i + 2];
            if (Math.Abs(r - backdrop.R) + Math.Abs(g - backdrop.G) + Math.Abs(b - backdrop.B) > 90) marks++;
            if (b > r + 50 && b > g + 20) blue++;
        }
        Assert.True(marks > 2_000, $"The shared picture is nearly blank: {marks} pixels differ from its backdrop.");
        Assert.True(blue > 40, $"The shared picture shows no blue values ({blue} blue pixels).");
    }

    private static void Click(string window, int x, int y)
        => GameWindow.Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    // Held across a frame so the game sees the press.
    private static void Key(string window, string key) => GameWindow.Xdotool("keydown", "--window", window, key, "sleep", "0.15", "keyup", "--window", window, key);

    // On a busy machine a frame may outlast a press, and the game never sees it: a click or key the game has not
    // answered (logged <text> <count> times) within a few seconds is given again. Returns the frame of that line.
    private static int ClickFor(GameWindow game, string window, int x, int y, string text, int count)
        => AnswerTo(game, () => Click(window, x, y), text, count);

    private static int KeyFor(GameWindow game, string window, string key, string text, int count)
        => AnswerTo(game, () => Key(window, key), text, count);

    private static int AnswerTo(GameWindow game, Action press, string text, int count)
    {
        var clock = Stopwatch.StartNew();
        while (game.Count(text) < count && clock.Elapsed < StepTimeout && !game.Process.HasExited)
        {
            press();
            WaitUntil(game, () => game.Count(text) >= count, RepeatAfter);
        }
        return WaitFor(game, text, count);
    }

    private static void WaitUntil(GameWindow game, Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && !game.Process.HasExited && clock.Elapsed < timeout) Thread.Sleep(50);
    }

    // Waits until the game has logged <text> <count> times; the game frame of that line.
    private static int WaitFor(GameWindow game, string text, int count)
    {
        WaitUntil(game, () => game.Count(text) >= count, StepTimeout);
        var lines = game.Lines(text);
        Assert.True(lines.Length >= count, $"The game did not log \"{text}\" ({count}) in time; it logged {lines.Length}.");
        var m = FrameOf().Match(lines[count - 1]);
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    // Shoots until a shot of a frame at or after <minFrame> is written, keeps it as the step's shot and decodes it.
    private DecodedImage Shot(GameWindow game, string name, int minFrame)
    {
        var (path, frame) = WindowShots.ShootFrom(game, Shots, minFrame);
        Assert.True(frame > _lastShotFrame, $"Shot {name} at frame {frame} is not after the last one ({_lastShotFrame}).");
        _lastShotFrame = frame;
        var kept = Path.Combine(_out, $"{++_step:00}-{name}.png");
        File.Copy(path, kept, overwrite: true);
        return PngDecoder.Decode(File.ReadAllBytes(kept), kept);
    }

    // A speech bubble or notice: a good block of pale neutral (a bubble) or dark grey (a notice) pixels, which the map
    // (parchment, water) never shows.
    private static void CheckBubble(DecodedImage image, string what)
    {
        var n = 0;
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            int r = image.Rgba[i], g = image.Rgba[i + 1], b = image.Rgba[i + 2];
            var pale = r >= 215 && g >= 210 && b >= 200;
            var dark = Math.Max(r, Math.Max(g, b)) <= 110 && Math.Abs(r - b) < 20;
            if (pale || dark) n++;
        }
        Assert.True(n > 20_000, $"No bubble shows for {what}: only {n} pixels of bubble colours.");
    }

    // Thesee's painted map by day: a light, warm or green pixel, where a menu or a dimmed screen is dark or grey.
    private static void AssertNear(DecodedImage image, string hex, int x, int y, int tolerance, string what)
    {
        var want = Convert.FromHexString(hex[1..]);
        var (r, g, b) = Pixel(image, x, y);
        var off = Math.Max(Math.Abs(r - want[0]), Math.Max(Math.Abs(g - want[1]), Math.Abs(b - want[2])));
        Assert.True(off <= tolerance, $"Pixel ({x}, {y}) should show {what} ({hex}) but is #{r:X2}{g:X2}{b:X2}.");
    }

    // The drawn tiles (grain, seams) to the right of the dialog: without them only the camera's flat clear colour,
    // the map's own parchment, shows there.
    private static void AssertMapTiles(DecodedImage image, string behind)
    {
        var drawn = 0;
        for (var y = 120; y < 420; y++)
            for (var x = 900; x < 1280; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (Math.Max(Math.Abs(r - 0xE8), Math.Max(Math.Abs(g - 0xD8), Math.Abs(b - 0xB4))) > 8) drawn++;
            }
        Assert.True(drawn >= 4000, $"The map tiles are missing behind {behind}: only {drawn} pixels of (900, 120)-(1280, 420) differ from the flat clear colour.");
    }

    private static void AssertLightCount(DecodedImage image, int left, int top, int right, int bottom, int atLeast, string what)
    {
        var light = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (Math.Min(r, Math.Min(g, b)) > 200) light++;
            }
        Assert.True(light >= atLeast, $"The box of {what} ({left}, {top})-({right}, {bottom}) has only {light} light pixels; expected at least {atLeast}.");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrane.slnx"))) return dir.FullName;
        return AppContext.BaseDirectory;
    }
}
