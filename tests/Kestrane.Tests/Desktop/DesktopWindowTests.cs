using System.Diagnostics;
using Kestrane.Game.State;
using Kestrane.Platform.Imaging;
using Kestrane.Tests.Support;
using Xunit;

namespace Kestrane.Tests.Desktop;

/// <summary>Runs the built game executable in a real window and checks what it drew. A run ends at its frame count or,
/// when driven from outside, by closing the window once the game has reported what the test waits for.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTests(MediaAnimationRun mediaAnimation) : IDisposable, IClassFixture<MediaAnimationRun>
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Run_WithoutADisplay_SaysSoAndExitsWithCode1_InsteadOfCrashing()
    {
        using var game = GameWindow.Start(start =>
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }, "--frames", "3", "--data-dir", Path.Combine(_dir, "data"));
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 1, $"The game exited with {exitCode}:\n{output}");
        Assert.Contains("Could not open a window.", output);
    }

    [Fact]
    public void Start_OnADisplayThatCannotBeOpened_IsTriedOnceMore_ThenReportedAsADisplayFailure()
    {
        var failure = Assert.Throws<Xunit.Sdk.FailException>(() => GameWindow.Start(
            start => start.Environment["DISPLAY"] = ":65000", "--frames", "3", "--data-dir", Path.Combine(_dir, "data")));

        Assert.StartsWith("DISPLAY FAILURE", failure.Message);
        Assert.Equal(2, failure.Message.Split(GameWindow.NoWindow).Length - 1);
    }

    [Fact]
    public void Run_WithOnlyAWaylandDisplay_SaysSoAndExitsWithCode1_InsteadOfCrashing()
    {
        using var game = GameWindow.Start(start =>
        {
            start.Environment.Remove("DISPLAY");
            start.Environment["WAYLAND_DISPLAY"] = "wayland-kestrane-test";
        }, "--frames", "3", "--data-dir", Path.Combine(_dir, "data"));
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 1, $"The game exited with {exitCode}:\n{output}");
        Assert.Contains("Could not open a window. DISPLAY is not set", output);
    }

    [Fact]
    public void Run_OnAnXServerWithoutGlx_SaysSoAndExitsWithCode1_InsteadOfCrashing()
    {
        using var server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-extension", "GLX", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            var display = ":" + server.StandardOutput.ReadLine()!.Trim();
            using var game = GameWindow.StartWithoutAWindow(start =>
            {
                start.Environment["DISPLAY"] = display;
                start.Environment.Remove("WAYLAND_DISPLAY");
            }, "--frames", "3", "--data-dir", Path.Combine(_dir, "data"));
            var (exitCode, output) = game.Finish();

            Assert.True(exitCode == 1, $"The game exited with {exitCode}:\n{output}");
            Assert.Contains($"Could not open a window. The X display '{display}' has no GLX extension", output);
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    [Fact]
    public void Run_WithADamagedTitleScene_SaysWhyOnScreenAndOnStandardError_AndExitsWithCode1()
    {
        using var copy = new ContentCopy();
        copy.Write("scenes/preload.json", Damage.Truncated(ContentCopy.Original("scenes/preload.json")));
        var shot = Path.Combine(_dir, "failure.png");
        using var game = GameWindow.Start(start => start.Environment["KESTRANE_CONTENT_DIR"] = copy.Folder,
            "--frames", "600", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 1, $"The game exited with {exitCode}:\n{output}");
        Assert.Contains("The game cannot start: its scene 'preload' did not load.", output);
        Assert.Contains(copy.PathOf("scenes/preload.json"), output);
        // The message is drawn: light text on the dark screen.
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        var (_, spread, colours) = WindowShots.Measure(image);
        Assert.True(spread > 5 && colours > 2, $"The failure screen looks blank (spread {spread:0.0}, {colours} colours).");
    }

    [Fact]
    public void Run_WithTheSavedChapterDamaged_TheTitleComesWithItsNotice()
    {
        using var copy = new ContentCopy();
        copy.Write("scenes/ch1_the.json", Damage.Truncated(ContentCopy.Original("scenes/ch1_the.json")));
        var data = WindowShots.WriteSave(_dir, eChapter.un, _ => { });
        var shot = Path.Combine(_dir, "title.png");
        using var game = GameWindow.Start(start => start.Environment["KESTRANE_CONTENT_DIR"] = copy.Folder,
            "--screenshot", shot, "--data-dir", data);
        // The window closes once the title is up and the chapter behind it has failed, in either order.
        game.WaitUntil(() => game.HasWrittenError("the swap to \"ch1_the\" failed") && game.HasWritten("Title screen ready"),
            "The game never brought the title up with the failed chapter behind it.");
        game.Close();
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        // The chapter loaded behind the title failed: the title says so.
        Assert.Contains("the swap to \"ch1_the\" failed", output);
        Assert.Contains("Title screen ready", output);
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        var (_, spread, colours) = WindowShots.Measure(image);
        Assert.True(spread > 5 && colours > 8, $"The title looks blank (spread {spread:0.0}, {colours} colours).");
    }

    [Fact]
    public void Run_WithFramesAndScreenshot_ExitsCleanlyAndDrawsTheDemoScene()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "shot.png");

        var (exitCode, output) = GameWindow.Run("--scene", "demo", "--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.True(File.Exists(shot), $"No screenshot at {shot}:\n{output}");
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Camera: orthographic size 4 on 720 px, so 90 px a world unit, origin at the centre.
        AssertNear("#1E2430", image, 20, 700, "background");
        AssertNear("#F2C14E", image, 280, 180, "the sun shape at (-4, 2)");
        AssertNear("#3B5A4A", image, 300, 594, "the ground shape at y -2.6");
        AssertNear("#C03FD0", image, 640, 594, "the gem sprite, drawn above the ground");
        // The Cyrillic and French label centred at (0, 3.2): white glyph pixels in its box.
        var lit = 0;
        for (var y = 50; y < 95; y++)
            for (var x = 340; x < 940; x++)
                if (Pixel(image, x, y).R > 200) lit++;
        Assert.True(lit > 500, $"The text label drew only {lit} light pixels.");
        // The showcase canvas: its localized label, filled once the string tables are read.
        AssertLit(image, 540, 662, 860, 702, 100, "the localized label");
        AssertNear("#1E2430", image, 1216, 630, "the loading spinner's place, empty without a slow load");
        // The gradient strip at (40, 300), 120 by 40: its white image tinted from red on the left to blue on the right.
        AssertNear("#E04040", image, 41, 320, "the gradient's first colour", tolerance: 6);
        AssertNear("#905090", image, 100, 320, "the gradient half-way", tolerance: 6);
        AssertNear("#4060E0", image, 158, 320, "the gradient's second colour", tolerance: 6);
        // The media canvas: the ripple clip (blue rings) playing in the raw image at the top left.
        var ripple = 0;
        for (var y = 44; y < 132; y++)
            for (var x = 44; x < 180; x++)
                if (Pixel(image, x, y) is var p && p.B > 110 && p.B > p.R + 60) ripple++;
        Assert.True(ripple > 136 * 88 * 9 / 10, $"The video's raw image drew only {ripple} ripple pixels.");
    }

    [Fact]
    public void Run_WhenButtonClicked_DrawsTheClickedStateAndTheLabels()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "clicked.png");

        using var game = GameWindow.Start("--scene", "demo", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        // The loading screen covers a developer scene until its set-up is done. Then click over the button until the
        // game counts a click, which it does on the release: the last frame, after the close request, never catches the
        // button pressed.
        game.WaitFor(GameWindow.DeveloperSceneSetUp);
        game.ClickUntil(1150, 390, () => game.HasWritten("Demo button clicked"), "counted a click", press: "0.1", pause: "0.3");
        game.Close();
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        AssertNear("#2ECC71", image, 1046, 446, "the panel in its clicked colour");
        AssertDark(image, 1100, 455, 1200, 485, 40, "the panel's state label (Clicked)");
        // The pointer still hovers over the button, which shows its highlight tint.
        AssertNear("#3A6EA5", image, 1045, 365, "the button background", tolerance: 12);
        AssertLit(image, 1060, 370, 1240, 410, 150, "the button label (Clicked n)");
        for (var i = 0; i < 5; i++) AssertLit(image, 1040, 180 + i * 34, 1260, 212 + i * 34, 150, $"language label {i + 1}");
        AssertLit(image, 880, 110, 1260, 170, 300, "the title");
    }

    [Fact]
    public void Run_NavigationDemo_WalksTheAgentRoundTheBlockToTheClickedPoint()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "navigation.png");

        using var game = GameWindow.Start("--scene", "navigation-demo", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        // 60 px a unit, the camera held by its confiner at x 9.67, z 5: pixel (600, 120) is the ground at (9, 9), past the
        // block's corner. The agent never goes beyond x 9.67 on the way there, so the camera does not move and every click
        // lands on the same point, from when the scene's set-up has taken the loading screen away until the game reports
        // the agent there.
        game.WaitFor(GameWindow.DeveloperSceneSetUp);
        game.ClickUntil(600, 120, () => game.HasWritten("Navigation demo: agent arrived"), "brought the agent there", press: "0.05", pause: "0.25");
        game.Close();
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        AssertNear("#F2F2F2", image, 600, 120, "the agent at the clicked point");
        AssertNear("#2B2F36", image, 480, 360, "the block at (7, 5)");
        AssertNear("#4E7D5B", image, 180, 360, "the yard where the agent started, at (2, 5)");
    }

    [Fact]
    public void Run_ChapterMap_WalksTheAvatarToTheClickedPoint()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "map.png");

        using var game = GameWindow.Start("--scene", "map-dev", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        // Chapter 1 of Thesee: 60 px a unit, the avatar put on ppo 0's target (4, 2.4), the camera held by the confiner at
        // (10.92, 6.25) while the avatar stays left of x 10.92 and below z 6.25. Pixel (525, 405) is the ground at (9, 5.5):
        // every click lands there, until the game reports the avatar stopped after its walk.
        game.WaitFor("Map entry: the avatar is on ppo 0");
        game.ClickUntil(525, 405, () => game.HasWritten("Map entry: the avatar stopped"), "walked the avatar there", press: "0.05", pause: "0.3");
        game.Close();
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("ERROR", output);
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        // Thesee's symbol stands on the clicked point, drawn 0.45 units up the map (27 px) by its depth offset.
        AssertNear("#B05438", image, 525, 378, "the cloak of Thesee's symbol at the clicked point", tolerance: 12);
        AssertNear("#B8482E", image, 640 + (int)((4 - 10.92f) * 60), 360 - (int)((4 - 6.25f) * 60), "ppo 0's marker", tolerance: 6);
    }

    [Fact]
    public void Run_WithoutScene_BootsTheFirstSceneOfTheBuildList_ToALiveEngine()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "boot.png");

        // Taken while the intro of the title flow still runs (three seconds of the game's clock), before the game
        // continues into the chapter: the window closes as soon as the engine is live.
        using var game = GameWindow.Start("--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        game.WaitFor("Engine live: Kestrane ");
        game.Close();
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.Contains("No precheck of permissions on Android, skipping to engine boot", output);
        Assert.Contains("Engine live: Kestrane ", output);
        // A normal boot logs warnings on one line each: no call stacks, and no sound library chatter without a device.
        Assert.DoesNotMatch(@"(?m)^\s+at \S", output);
        Assert.DoesNotContain("ALSA lib", output);
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        AssertNear("#10131A", image, 20, 700, "the first scene's background");
        AssertLit(image, 440, 260, 840, 360, 300, "the title");
        AssertLit(image, 440, 390, 840, 430, 150, "the status line");
    }

    [Fact]
    public void Run_WithANewGame_ShowsTheTitleScreen_AndStartEntersChapter0WithThesee()
    {
        GameWindow.RequireDisplay();
        var shots = Path.Combine(_dir, "shots");
        var shot = Path.Combine(_dir, "chapter0.png");
        using var game = GameWindow.Start("--shots", shots, "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        game.FindWindow();
        // The title is shot as soon as it is up, before the pointer has moved over it.
        game.WaitFor("Title screen ready");
        var title = WindowShots.Shoot(game, shots);
        var titleImage = PngDecoder.Decode(File.ReadAllBytes(title), title);
        AssertNear("#10131A", titleImage, 20, 20, "the title screen's background");
        AssertLit(titleImage, 460, 220, 820, 310, 300, "the logo");
        AssertNear("#F2C14E", titleImage, 450, 450, "the Start button");
        AssertDark(titleImage, 590, 450, 690, 490, 150, "the Start label");
        AssertLit(titleImage, 590, 530, 690, 570, 150, "the Menu button's label");

        // Start takes touches once the title's intro is over, which the game logs; a click then starts the game, and the
        // window closes once chapter 0 shows its first section and the loading screen has gone (map taps are refused
        // while a dialog comes or runs).
        game.ClickUntil(640, 470, () => game.HasWritten(" Section ch0_the"), "started chapter 0", press: "0.1", pause: "1");
        game.WaitUntil(() => game.HasWrittenAfter(" Section ch0_the", "Loading screen hidden"), "The loading screen stayed over chapter 0.");
        game.Close();
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        AssertDayMap(image, 20, 700, "the map of chapter 0 (Thesee)");
        // The new game enters chapter 0 for its ppo 0 dialog: the avatar stays hidden under the dialog.
        AssertDark(image, 20, 30, 270, 60, 150, "the chapter label");
    }

    [Fact]
    public void Run_RepeatedChapterSwaps_KeepTheSameScenesAndObjects_AndDrawTheChapter()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "swaps.png");

        // The soak scene quits by itself once its six swaps are done.
        var (exitCode, output) = GameWindow.Run("--scene", "dev-swaps", "--frames", "5000", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.Contains("Swap soak done", output);
        var counts = System.Text.RegularExpressions.Regex.Matches(output, @"Swap soak (\d): (ch1_(?:the|ast)) scenes=(\d+) objects=(\d+)")
            .Select(m => (Scene: m.Groups[2].Value, Scenes: m.Groups[3].Value, Objects: m.Groups[4].Value)).ToList();
        Assert.Equal(7, counts.Count);
        Assert.Equal(["ch1_the", "ch1_ast", "ch1_the", "ch1_ast", "ch1_the", "ch1_ast", "ch1_the"], counts.Select(c => c.Scene));
        // Each chapter scene comes back with the same scenes and objects every time (the two maps differ in points).
        Assert.All(counts.GroupBy(c => c.Scene), visits => Assert.Single(visits.Select(c => (c.Scenes, c.Objects)).Distinct()));
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        AssertDayMap(image, 20, 700, "the map of chapter 1 (Thesee)");
        // The swaps do not move the avatar from its start (15, 5.8); the camera, held at z 6.25 by the map's confiner,
        // has the symbol (drawn 0.45 up the map) at the centre.
        AssertNear("#B05438", image, 640, 360, "the cloak of Thesee's symbol at the centre", tolerance: 12);
    }

    [Fact]
    public void Run_WithNightLightWhileTheseePlays_TheVignetteSwapsToAsterion_AndOpensAgain()
    {
        GameWindow.RequireDisplay();
        var shots = Path.Combine(_dir, "shots");

        // Asterion's chapter loads on worker threads, which a busy machine slows while the frames go on: the shot waits
        // for the loading screen to go after the swap, then for the vignette to open again (two seconds of frames).
        using var game = GameWindow.Start("--scene", "dev-light", "--light", "5", "--shots", shots, "--data-dir", Path.Combine(_dir, "data"));
        game.WaitUntil(() => game.HasWrittenAfter("Light swap 1: ch1_ast", "Loading screen hidden"), "The game never hid its loading screen after the swap.");
        var shown = WindowShots.FrameOf(WindowShots.Shoot(game, shots));
        var (shot, _) = WindowShots.ShootFrom(game, shots, shown + 120);
        game.Close();
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        var states = System.Text.RegularExpressions.Regex.Matches(output, @"Light state (\w+) \(chapter ([\w-]+)\)")
            .Select(m => m.Groups[1].Value + " " + m.Groups[2].Value).Distinct().ToList();
        Assert.Equal(["NONE none", "JOUR ch1_the", "JTN ch1_the", "NUIT ch1_ast"], states);
        Assert.Contains("Light swap 1: ch1_ast", output);
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        AssertNightMap(image, 20, 700, "the map of chapter 1 (Asterion) with the vignette open again");
        // The transition entry places the avatar at its saved position; with none saved it falls back on ppo 0's target
        // (4, 2.4) under the confined camera (10.92, 6.25), drawn 27 px up by its depth offset.
        AssertNear("#3A4278", image, 640 + (int)((4 - 10.92f) * 60), 360 - (int)((2.4f - 6.25f) * 60) - 27, "the cloak of Asterion's symbol on ppo 0", tolerance: 12);
    }

    [Fact]
    public void Run_WithASlowLoad_ShowsTheLoadingSpinnerAfterFiveSeconds()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "spinner.png");

        // The load takes 30 seconds; the window closes once the game reports the spinner, which it shows after 5, over
        // the scene uncovered by the loading screen.
        using var game = GameWindow.Start("--scene", "demo", "--slow-load", "30", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        game.FindWindow();
        game.WaitUntil(() => game.HasWritten("Loading screen hidden") && game.HasWritten("Loading spinner shown"), "The spinner never showed over the scene.");
        game.Close();
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        // The spinner: a 64 px ring in the bottom-right corner, centred 64 px in from each edge.
        AssertLit(image, 1184, 624, 1248, 688, 300, "the loading spinner");
        AssertNear("#1E2430", image, 1216, 656, "the spinner's empty centre");
    }

    [Fact]
    public void Run_DialogDeveloperScene_DrawsALineAboveItsTwoChoices()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "dialog.png");

        var (exitCode, output) = GameWindow.Run("--scene", "dev-dialog", "--frames", "200", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.Contains("Dialog showcase: line shown", output);
        Assert.Contains("Dialog showcase: choices shown", output);
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        // The dialog canvas scales 1080 x 1920 to the 1280 x 720 window by 2/3; the window counts as a tablet, so the
        // view spans 0.63 of the width (x 67 to 740) and its stack base is 140 units up (y 627). The choices row rests
        // on the base; Thesee's line (the last of chapter 0's first section, two lines of text), pushed up by the row and
        // dimmed to 0.8, ends 460 units short of the view's edge.
        const string dimmedBubble = "#C6C5C0";
        AssertNear(dimmedBubble, image, 80, 360, "the line's bubble near its lower-left corner", tolerance: 8);
        AssertNear(dimmedBubble, image, 420, 360, "the line's bubble near its lower-right corner", tolerance: 8);
        // The choices' gradient edge along their foot runs from the choice blue on the left to Thesee's white on the right.
        AssertNear("#6589B4", image, 70, 624, "choice a's gradient edge on the left, in the choice blue", tolerance: 16);
        AssertNear(dimmedBubble, image, 390, 615, "choice a's right part", tolerance: 8);
        AssertNear(dimmedBubble, image, 730, 615, "choice b, on the right of the row", tolerance: 8);
        AssertNear("#10131A", image, 445, 615, "the gap between the two choices", tolerance: 6);
        AssertNear("#10131A", image, 80, 420, "the gap between the line and the choices", tolerance: 6);
        AssertNear("#10131A", image, 80, 660, "below the stack base", tolerance: 6);
        AssertNear("#10131A", image, 600, 300, "right of the line's bubble", tolerance: 6);
        var dark = 0;
        for (var y = 230; y < 360; y++)
            for (var x = 90; x < 400; x++)
                if (Pixel(image, x, y).R < 110) dark++;
        Assert.True(dark > 800, $"The line's text drew only {dark} dark pixels.");
    }

    [Fact]
    public void Run_InputDeveloperScene_TheVersionToggleAndTheMonitorsCornerTaps_AnswerRealClicks()
    {
        GameWindow.RequireDisplay();
        using var game = GameWindow.Start("--scene", "dev-input", "--data-dir", Path.Combine(_dir, "data"));
        // Click only once the version toggle has subscribed through the touch bridge and the monitor's toggler exists:
        // each toggle flips on a count of presses, so every press must land: held long enough that a slow frame on a
        // busy machine still sees it down, and given by one xdotool run, so that no process start on a busy machine
        // pulls them more than a second apart.
        game.WaitFor("Input tools ready at frame");
        void Clicks(int x, int y, int count)
        {
            var args = new List<string> { "mousemove", "--window", game.FindWindow(), x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            for (var i = 0; i < count; i++) args.AddRange(["mousedown", "1", "sleep", "0.3", "mouseup", "1", "sleep", "0.2"]);
            GameWindow.Xdotool([.. args]);
        }
        // Two presses in the bottom-right corner (x above 0.9, y below 0.1 of the screen) show the version label; three
        // in the top-right third (within a second of each other) show the frame-rate monitor.
        Clicks(1250, 700, 2);
        game.WaitFor("Input tools: version label shown at frame ");
        Clicks(1200, 40, 3);
        game.WaitFor("Input tools: frame-rate monitor shown at frame ");
        game.Close();
        var (exitCode, output) = game.Finish();

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        var readyFrame = FrameOf(output, "Input tools ready at frame ");
        var versionFrame = FrameOf(output, "Input tools: version label shown at frame ");
        var monitorFrame = FrameOf(output, "Input tools: frame-rate monitor shown at frame ");
        Assert.True(versionFrame > readyFrame && monitorFrame > versionFrame, $"ready {readyFrame}, version {versionFrame}, monitor {monitorFrame}:\n{output}");
        Assert.DoesNotContain("Input tools: version label hidden", output);
        Assert.DoesNotContain("Input tools: frame-rate monitor hidden", output);
    }

    // The frame number logged after the first occurrence of the text.
    private static int FrameOf(string output, string text)
    {
        var at = output.IndexOf(text, StringComparison.Ordinal);
        Assert.True(at >= 0, $"The game never wrote \"{text}\":\n{output}");
        var digits = new string(output[(at + text.Length)..].TakeWhile(char.IsDigit).ToArray());
        return int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Run_MediaDeveloperScene_DrawsAnAnimationMediumMidPlay()
    {
        // The medium's pictures load on worker threads, which a busy machine slows while the frames go on: the shot
        // waits for the scene to say the animation is held, then for the medium's fade-in (two seconds of frames).
        var shot = mediaAnimation.MidPlayShot;
        var (exitCode, output) = mediaAnimation.Result;

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.Contains("Media showcase: stairs_down paused mid-play", output);
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        // The media view spans x 67 to 740 and y 84 to 627 of the window (its top below the HUD band); the hall's backdrop
        // keeps its picture's proportions in it, a strip from x 251 to 556. Halfway through stairs_down the lantern's glow
        // is at (20, 60) from the picture's centre: x 415, y 315, over the hall's backdrop.
        var (r, g, b) = Pixel(image, 415, 315);
        Assert.True(r + g + b > 620, $"The lantern's glow at (415, 315) is only #{r:X2}{g:X2}{b:X2}.");
        var (r2, g2, b2) = Pixel(image, 475, 315);
        Assert.True(r + g + b - (r2 + g2 + b2) > 30, $"The glow at (415, 315) should stand out from the hall beside it (#{r2:X2}{g2:X2}{b2:X2}).");
        AssertNear("#10131A", image, 400, 40, "the HUD band above the media view", tolerance: 6);
        var (gr, gg, gb) = Pixel(image, 300, 560);
        Assert.True(gr > gg && gg > gb && gr > 90, $"The hall's warm ground should fill the view's lower part, not #{gr:X2}{gg:X2}{gb:X2}.");
        AssertNear("#10131A", image, 900, 300, "the background beside the media view", tolerance: 6);
    }

    // The window resized while the animation shows: the animation camera's target follows the window, so the picture keeps
    // its proportions instead of being stretched to the new shape. The same run as the test above, resized after its shots.
    [Fact]
    public void Run_MediaDeveloperScene_AResizeDuringTheAnimation_KeepsItsProportions()
    {
        var (before, after) = mediaAnimation.Resize;
        Assert.Equal((1280, 720), (before.ScreenWidth, before.ScreenHeight));
        Assert.Equal((1600, 600), (after.ScreenWidth, after.ScreenHeight));
        var (exitCode, output) = mediaAnimation.Result;
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");

        var ratioBefore = before.Width / (double)before.Height;
        var ratioAfter = after.Width / (double)after.Height;
        Assert.True(Math.Abs(ratioAfter / ratioBefore - 1) < 0.03,
            $"The animation was {before.Width} x {before.Height} at 1280 x 720 and is {after.Width} x {after.Height} at 1600 x 600: its proportions changed.");
        // Smaller in the lower window: it follows the window, at its own proportions.
        Assert.True(after.Height < before.Height, $"The animation should shrink with the window's height ({before.Height} to {after.Height} px).");
    }

    // Holds F12 until the game reports a new shot; the shot's image.
    internal static DecodedImage Shot(GameWindow game)
    {
        const string written = "Screenshot written to ";
        var count = game.Count(written);
        var window = game.FindWindow();
        GameWindow.Xdotool("keydown", "--window", window, "F12");
        try
        {
            game.WaitUntil(() => game.Count(written) > count, "The game wrote no new shot.");
        }
        finally
        {
            GameWindow.Xdotool("keyup", "--window", window, "F12");
        }
        var line = game.Lines(written)[count];
        var path = line[(line.IndexOf(written, StringComparison.Ordinal) + written.Length)..line.LastIndexOf(" (frame", StringComparison.Ordinal)];
        return PngDecoder.Decode(File.ReadAllBytes(path), path);
    }

    // The box of what differs from the window's background (#10131A): the medium, alone on the screen.
    internal static (int Width, int Height, int ScreenWidth, int ScreenHeight) MediumBox(DecodedImage image)
    {
        int left = image.Width, right = -1, top = image.Height, bottom = -1;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (Math.Max(Math.Abs(r - 0x10), Math.Max(Math.Abs(g - 0x13), Math.Abs(b - 0x1A))) < 12) continue;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        }
        Assert.True(right >= left, "Nothing but the background is drawn.");
        return (right - left + 1, bottom - top + 1, image.Width, image.Height);
    }

    [Fact]
    public void Run_MediaDeveloperScene_DrawsABlendMidWay_PartMediumPartBackground()
    {
        GameWindow.RequireDisplay();
        var shot = Path.Combine(_dir, "blend.png");

        var (exitCode, output) = GameWindow.Run("--scene", "dev-media-blend", "--frames", "200", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.Contains("Media showcase: blend held at 0.50 (Kestrane/MediaBlend)", output);
        Assert.DoesNotContain("did not compile", output);
        var image = PngDecoder.Decode(File.ReadAllBytes(shot), shot);
        int background = 0, medium = 0, total = 0;
        for (var y = 60; y < 600; y += 4)
        {
            for (var x = 80; x < 730; x += 4)
            {
                var (r, g, b) = Pixel(image, x, y);
                total++;
                if (Math.Max(Math.Abs(r - 0x10), Math.Max(Math.Abs(g - 0x13), Math.Abs(b - 0x1A))) < 12) background++;
                else if (r > 90 && r >= b) medium++;
            }
        }
        // Halfway, the ink dissolve shows the town in places and the background (the map's place) in others.
        Assert.InRange(background / (double)total, 0.08, 0.8);
        Assert.InRange(medium / (double)total, 0.15, 0.9);
    }

    [Fact]
    public void Run_WhenOptionUnknown_ExitsWithTwoAndSaysWhy()
    {
        var (exitCode, output) = GameWindow.Run("--fly");

        Assert.Equal(2, exitCode);
        Assert.Contains("Unknown option '--fly'", output);
        Assert.Contains("Usage:", output);
    }

    private static void AssertLit(DecodedImage image, int left, int top, int right, int bottom, int atLeast, string what)
    {
        var lit = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (Math.Max(r, Math.Max(g, b)) > 180) lit++;
            }
        Assert.True(lit >= atLeast, $"The box of {what} ({left}, {top})-({right}, {bottom}) has only {lit} light pixels; expected at least {atLeast}.");
    }

    private static void AssertDark(DecodedImage image, int left, int top, int right, int bottom, int atLeast, string what)
    {
        var dark = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (Math.Max(r, Math.Max(g, b)) < 100) dark++;
            }
        Assert.True(dark >= atLeast, $"The box of {what} ({left}, {top})-({right}, {bottom}) has only {dark} dark pixels; expected at least {atLeast}.");
    }

    /// <summary>The painted day map: light, and warm or green rather than blue.</summary>
    internal static void AssertDayMap(DecodedImage image, int x, int y, string what)
    {
        var (r, g, b) = Pixel(image, x, y);
        var luma = 0.3 * r + 0.59 * g + 0.11 * b;
        Assert.True(luma > 110 && r + g > 2 * b + 40, $"Pixel ({x}, {y}) should show {what} by day but is #{r:X2}{g:X2}{b:X2}.");
    }

    /// <summary>The painted night map: dark, and leaning to blue.</summary>
    internal static void AssertNightMap(DecodedImage image, int x, int y, string what)
    {
        var (r, g, b) = Pixel(image, x, y);
        var luma = 0.3 * r + 0.59 * g + 0.11 * b;
        Assert.True(luma < 110 && b > r, $"Pixel ({x}, {y}) should show {what} by night but is #{r:X2}{g:X2}{b:X2}.");
    }

    internal static (byte R, byte G, byte B) Pixel(DecodedImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    private static void AssertNear(string hex, DecodedImage image, int x, int y, string what, int tolerance = 3)
    {
        var want = Convert.FromHexString(hex[1..]);
        var (r, g, b) = Pixel(image, x, y);
        var off = Math.Max(Math.Abs(r - want[0]), Math.Max(Math.Abs(g - want[1]), Math.Abs(b - want[2])));
        Assert.True(off <= tolerance, $"Pixel ({x}, {y}) should show {what} ({hex}) but is #{r:X2}{g:X2}{b:X2}.");
    }
}
