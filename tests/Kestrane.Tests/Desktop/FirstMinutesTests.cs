/*
 * Runs the game headless from its title screen and checks what surrounds the first dialogs: where
 * taps land, how clicks move lines on, the illustration, the map tiles behind and the loading
 * spinner. Most tests call Boot, then StartNewGame, which returns once the first line is on view
 * and the loading screen is gone. The test that goes on to the second point uses PlaythroughGame
 * instead, which launches and plays the game itself. The constructor sets the asset source before
 * any of this, and Dispose clears it after the test's own using has ended the game.
 */
using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

/// <summary>A new player's first dialog, played headless over the real content with the mouse alone.</summary>
public sealed class FirstMinutesTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();

    public FirstMinutesTests() => Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));

    public void Dispose()
    {
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The data folder is new for each test, so the game finds no earlier save. The caller disposes
    /// the runtime.
    /// </summary>
    private Runtime Boot() => ContentGame.Boot(_data.Path);

    /// <summary>
    /// Looked up on each use, and null until a controller exists: the "is" patterns below simply
    /// fail on null, which lets them serve as wait conditions.
    /// </summary>
    private static DialogController Dialog => KstQueries.getDialogController()!;

    private static void StartNewGame(Runtime rt)
    {
        rt.StepUntilBackground(() => KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true });
        // Start is invoked directly, without a pointer, so a test's own clicks begin with the
        // dialog.
        KstQueries.getMenuController()!.startingHomePanel!.startBtn!.GetComponent<Button>()!.OnClick.Invoke();
        rt.StepUntilBackground(() => Dialog is { ActiveDialog: true, dialView.DialogBubblesManager.IsDialogStackDisplayed: true } && !ScreenLoading.isScreenVisible());
        // The extra frames let the first line settle before a test looks or clicks.
        rt.StepFrames(120, TestRuntime.Frame);
    }

    private static void Click(Runtime rt, InputFeeder input, Vector2 at)
    {
        // Held over two frames so the game sees the press before the release; the 90 frames after
        // it give the next line time to show.
        input.Press(at);
        rt.StepFrames(2, TestRuntime.Frame);
        input.Release();
        rt.StepFrames(90, TestRuntime.Frame);
    }

    [Fact]
    public void WhileABubbleShows_TheTapZoneTakesEveryPointOfTheScreen_ButTheMenuButton()
    {
        using var rt = Boot();
        StartNewGame(rt);
        var zone = GameObject.Find("tap-zone")!;
        var hudMenu = GameObject.Find("hud-menu")!;
        var menuRect = hudMenu.GetComponent<RectTransform>()!;

        // Samples every 40 pixels from 5: on a 1280 × 720 screen x runs to 1245 and y to 685, 32 ×
        // 18 = 576 points.
        for (var x = 5; x < Screen.Width; x += 40)
        for (var y = 5; y < Screen.Height; y += 40)
        {
            var p = new Vector2(x, y);
            var hit = EventSystem.Current!.Raycast(p);
            // A hit on a child of the menu button counts as the button; elsewhere the hit must be
            // the zone itself.
            if (menuRect.ContainsScreenPoint(p)) Assert.True(hit is not null && hit.Transform.IsChildOf(hudMenu.Transform), $"{p} hit {hit?.Name}");
            else Assert.True(hit == zone, $"{p} hit {hit?.Name}");
        }
    }

    [Fact]
    public void ClicksAnywhereOnTheScreen_MoveTheFirstDialogOnOneLineEach()
    {
        using var rt = Boot();
        using var input = new InputFeeder(rt);
        StartNewGame(rt);
        Assert.Equal(0, Dialog.lineHead!.dialogLineIdx);

        // The centre (over the bubble), the media, the map's corners and the bubble's text.
        Vector2[] points = [new(640, 360), new(400, 250), new(1000, 120), new(100, 40)];
        // Clicks 1 to 3 take the line index from 0 to 3.
        for (var i = 0; i < 3; i++)
        {
            Click(rt, input, points[i]);
            Assert.Equal(i + 1, Dialog.lineHead!.dialogLineIdx);
        }
        Click(rt, input, points[3]);
        Assert.True(Dialog.dialView!.ChoiceBubblesManager!.IsChoicesStackDisplayed);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AMissingIllustration_IsLoggedAndShowsTheChaptersFallback_AndNoSlotDrawsAnEmptyBox()
    {
        using var rt = Boot();
        StartNewGame(rt);
        var media = Dialog.dialView!.DialogMediaContainer!;
        var atlas = ChapterController.currentChapter!.dialogMediaChapterAtlas!;
        Assert.NotNull(media.illusImage!.Sprite);
        // The real illustration must be there first, or finding the fallback later would not prove
        // that the missing one caused it.
        Assert.NotSame(atlas.fallbackSprite, media.illusImage.Sprite);

        media.findThenDisplayAsset("ch0_the_ill_nowhere", 0f, false);
        rt.StepFrames(120, TestRuntime.Frame);

        Assert.Contains(_log.Warnings, e => e.Message?.ToString()?.Contains("Media not found (ch0_the_ill_nowhere)", StringComparison.Ordinal) == true);
        Assert.Same(atlas.fallbackSprite, media.illusImage.Sprite);
        Assert.True(media.illusImage.IsActiveAndEnabled);
        // Both slots are checked, the current picture's and the incoming one's. A slot without a
        // sprite passes if it is inactive or fully transparent.
        foreach (var image in new[] { media.illusImage, media.newIllusImage! })
            Assert.False(image.IsActiveAndEnabled && image.Sprite is null && image.DrawColor.A > 0f, $"'{image.Name}' draws a box with no picture");
        Assert.True(GameObject.Find("Chapter Title")!.ActiveInHierarchy);
    }

    /// <summary>Ground points across the main camera's view whose map tile shows no sprite (excluded tiles aside).</summary>
    private static List<string> BareTilesInView()
    {
        var map = ChapterController.currentChapter!.MapBackgroundController!;
        var cam = MapCameras.getMainCamera()!;
        var bare = new List<string>();
        // Nine steps each way, from 0/8 to 8/8, give 81 points including the view's edges.
        for (var i = 0; i <= 8; i++)
        for (var j = 0; j <= 8; j++)
        {
            var p = cam.ViewportToWorldPoint(new Vector3(i / 8f, j / 8f, cam.NearClipPlane));
            // Points where the map has no tile are skipped as well.
            if (map.getMapTileOnPos(p) is not { } tile || map.isExcludedTile(tile)) continue;
            var r = tile.spriteRenderer;
            if (r is not { IsActiveAndEnabled: true, Sprite: not null }) bare.Add($"{tile.x}/{tile.y} ({tile.Name}, active {tile.GameObject.ActiveInHierarchy}, sprite {r?.Sprite is not null})");
        }
        // Neighbouring points can fall on the same tile, which is reported once.
        return bare.Distinct().ToList();
    }

    [Fact]
    public void BehindTheFirstDialog_EveryTileInTheCamerasViewHoldsItsSprite()
    {
        using var rt = Boot();
        rt.StepUntilBackground(() => KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true });
        KstQueries.getMenuController()!.startingHomePanel!.startBtn!.GetComponent<Button>()!.OnClick.Invoke();
        // The same wait as in StartNewGame but without its settling frames, so tiles are checked
        // from the moment the dialog comes into view.
        rt.StepUntilBackground(() => Dialog is { ActiveDialog: true, dialView.DialogBubblesManager.IsDialogStackDisplayed: true } && !ScreenLoading.isScreenVisible());
        for (var frame = 0; frame < 600; frame++)
        {
            rt.RunFrame(TestRuntime.Frame);
            // Frames run faster than real time here; the short sleep gives background work a
            // chance to run between them.
            Thread.Sleep(1);
            var bare = BareTilesInView();
            Assert.True(bare.Count == 0, $"frame {frame}: no sprite on {string.Join(", ", bare)}");
        }
    }

    [Fact]
    public void BehindTheFirstAndSecondPointsDialogs_EveryTileInViewHoldsItsSprite()
    {
        using var game = new Kestrane.Tests.Playthrough.PlaythroughGame(Kestrane.Tests.Playthrough.ChoiceStrategy.First);
        // Filled while playing and judged at the end, so one run reports bare tiles from both
        // dialogs.
        var bare = new List<string>();
        var looked = new HashSet<string>();
        // Runs for its side effect and always returns false, so in "Look() || ..." the condition
        // after it decides when to stop. A line already in looked is not read again.
        bool Look()
        {
            // Each line is read for four seconds before it is tapped on, the map checked on every frame.
            if (Kestrane.Tests.Playthrough.GameView.LineUid is not { } line || !looked.Add(line)) return false;
            // Stops early if the line changes before its 120 frames are over.
            for (var frame = 0; frame < 120 && Kestrane.Tests.Playthrough.GameView.LineUid == line; frame++)
            {
                if (Dialog.dialView?.DialogBubblesManager is { IsDialogStackDisplayed: true } && !ScreenLoading.isScreenVisible())
                    foreach (var tile in BareTilesInView()) bare.Add($"{line} +{frame}: {tile}");
                game.Step();
            }
            return false;
        }
        game.Launch();
        game.PressTitle(resume: false);
        // "&&" binds tighter than "||": play ends when the map can be pressed and the visit to
        // ppo0 is recorded.
        game.PlayUntil(() => Look() || Kestrane.Tests.Playthrough.GameView.IsMapPressable && game.Record.Visits.Contains("ch0_the_ppo0"), "the map after the first dialog");
        var second = ChapterController.currentChapter!.getPassagePoint(KstPassagePoint.ePassagePointType.ppo, 1)!;
        // A reaction point on the way has its own dialog first.
        for (var tries = 0; tries < 3 && !game.Record.Visits.Contains("ch0_the_ppo1"); tries++)
        {
            // Counted before the walk, so any new visit ends it, a reaction point's too; the loop
            // then sets out again unless ppo1 was reached, three times at most.
            var visits = game.Record.Visits.Count;
            game.Visit(second, () => Look() || game.Record.Visits.Count > visits && Kestrane.Tests.Playthrough.GameView.IsMapPressable);
        }

        // Lines of both points must have been read, or an empty list of bare tiles would prove
        // nothing.
        Assert.Contains(looked, l => l.StartsWith("ch0_the_ppo0_", StringComparison.Ordinal));
        Assert.True(looked.Any(l => l.StartsWith("ch0_the_ppo1_", StringComparison.Ordinal)), string.Join(", ", looked) + "; " + game.Record.Describe());
        Assert.True(bare.Count == 0, string.Join("\n", bare.Distinct().Take(12)));
    }

    [Fact]
    public void TheLoadingScreensSpinner_Turns()
    {
        using var rt = Boot();
        rt.StepUntilBackground(() => KstQueries.getMenuController() is not null);
        ScreenLoading.showLoadingScreen();
        var spinner = GameObject.Find("screen-loading")!.Transform.Find("spinner")!;
        var before = spinner.LocalRotation;
        rt.StepFrames(30, TestRuntime.Frame);
        // Two intervals are compared: the first shows that the spinner moves, the second that it
        // keeps moving.
        var after = spinner.LocalRotation;
        rt.StepFrames(30, TestRuntime.Frame);

        Assert.NotEqual(before, after);
        Assert.NotEqual(after, spinner.LocalRotation);
    }
}
