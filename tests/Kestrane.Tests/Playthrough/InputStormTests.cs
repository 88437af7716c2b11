using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.Input;
using Kestrane.Platform.Services;
using Kestrane.Tests.Support;
using Xunit.Abstractions;
using static Kestrane.Game.Map.Points.KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>Seeded storms of input over the shipped game from a chapter 1 save, from the intro on: every invariant of the
/// playthrough holds throughout, and once the storm is over the player gets back to a map whose HUD Menu button answers.</summary>
public sealed class InputStormTests(ITestOutputHelper output) : IDisposable
{
    public const int Events = 800;

    private readonly TempFolder _pictures = new();
    private readonly Func<string> _shareFolder = ImageShare.Folder;
    private readonly Action<string> _launcher = UrlOpener.Launcher;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    public void AStorm_KeepsEveryInvariant_AndLeavesTheMenuButtonAnswering(int seed) => Storm(seed, nearTheLastPoint: seed % 2 == 0);

    /// <summary>Seeds beyond the suite's, for a search by hand: <c>KESTRANE_STORM_SEEDS=21-300</c> runs each from the save
    /// where ch1_the's last point is open. Skipped without it.</summary>
    [StormSearchTheory]
    [MemberData(nameof(SearchSeeds))]
    public void ASearchStorm_NearTheLastPoint_KeepsEveryInvariant(int seed) => Storm(seed, nearTheLastPoint: true);

    public static IEnumerable<object[]> SearchSeeds() => StormSearchTheoryAttribute.Seeds().Select(s => new object[] { s });

    private void Storm(int seed, bool nearTheLastPoint)
    {
        ImageShare.Folder = () => _pictures.Path;
        UrlOpener.Launcher = _ => { };
        // The share picture is drawn as on the desktop.
        Kestrane.Platform.Rendering.Graphics.Use(new Kestrane.Platform.Rendering.HeadlessRenderBackend());
        // What the screens did, to name what led to a failure: panels, loads, sections and lines.
        var log = new Queue<string>();
        void Keep(Kestrane.Platform.Logging.LogEntry e)
        {
            if (!e.Message.Contains("Menu panel", StringComparison.Ordinal) && !e.Message.Contains("Menu closed", StringComparison.Ordinal)
                && !e.Message.Contains("Loading screen", StringComparison.Ordinal) && !e.Message.Contains("shown", StringComparison.Ordinal)) return;
            log.Enqueue($"{Kestrane.Platform.Frames.FrameTime.FrameCount} {e.Type}: {e.Message}");
            while (log.Count > 300) log.Dequeue();
        }
        var passed = false;
        Kestrane.Platform.Logging.Log.MessageReceived += Keep;
        using var game = new PlaythroughGame(ChoiceStrategy.First) { PlayerWaitsForMedia = false };
        var storm = new InputStorm(game, seed);
        using var firstLines = new FirstLineWatch(() => game.Now);
        void Check()
        {
            if (firstLines.Failure is { } unshown) throw new PlaythroughFailure(unshown);
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            Prepare(game, nearTheLastPoint);
            game.Launch();
            storm.Run(Events, Check);
            var stormed = game.Now;
            BackToAMap(game, Check);
            Check();
            game.OpenAndCloseMenu();
            output.WriteLine($"seed {seed}: {Events} events over {stormed:0} simulated s, {firstLines.Shown} point sections shown, back on {GameView.SceneName} at {game.Now:0} s, {clock.Elapsed.TotalSeconds:0.0} s of real time");
            passed = true;
        }
        finally
        {
            output.WriteLine(string.Join(", ", storm.Counts.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => $"{c.Key}: {c.Value}")));
            Kestrane.Platform.Logging.Log.MessageReceived -= Keep;
            if (!passed)
            {
                output.WriteLine("events:" + Environment.NewLine + storm.Recent);
                output.WriteLine("lines: " + string.Join(" ", game.Record.Lines));
                if (GameView.Menu?.MainUIPanel is { } hud)
                    output.WriteLine($"HUD: alpha {hud.canvasGroup?.Alpha}, interactable {hud.canvasGroup?.Interactable}, blocks {hud.canvasGroup?.BlocksRaycasts}, active {hud.GameObject.ActiveInHierarchy}, menu visible {GameView.Menu.IsMenuVisible}");
                output.WriteLine("waits: " + Waits());
                output.WriteLine("log:" + Environment.NewLine + string.Join(Environment.NewLine, log));
            }
        }
    }

    // What a dialog that does not come may be waiting on: the dialog engine, the chapter's request, the swap, the bubbles.
    private static string Waits()
    {
        var dialog = GameView.Dialog;
        var chapter = GameView.Chapter;
        var swap = KstQueries.getLightSwapController();
        var bubbles = dialog?.dialView?.DialogBubblesManager;
        var head = dialog?.lineHead is { } h ? $"{h.dialogPerso} {h.dialogType}{h.dialogTypeIdx} section {h.dialogSectionIdx} line {h.dialogLineIdx}" : "none";
        return $"dialog active {dialog?.ActiveDialog}, head {head}; chapter dialog incoming {chapter?.IsDialogIncoming}"
            + $" (back or destroyed {chapter?.isDialogIncomingBackOrDestr}), point {chapter?.CurrentMapPassagePoint?.Name ?? "none"}"
            + $" (media ready {chapter?.CurrentMapPassagePoint?.IsMediaReady}), reaction point {chapter?.currentMapReactionPoint?.Name ?? "none"};"
            + $" swap processing {swap?.isProcessingSwap}, light {swap?.State}; bubbles shown {bubbles?.IsDialogStackDisplayed},"
            + $" media ready for the line {bubbles?.IsMediaReadyForDialog}, waiting for input {dialog?.dialView?.IsWaitingForUserInput};"
            + $" flash incoming {Kestrane.Game.Dialog.FlashAction.isFlashIncoming}, flash lock {Kestrane.Game.Dialog.FlashAction.isFlashLocker};"
            + $" surprise timer {dialog?.surpTimer:0.0} of {dialog?.currentTimerMax:0.0} s";
    }

    // Even seeds start where ch1_the's last point is open, so that its dialog and the chapter end meet the storm.
    private static void Prepare(PlaythroughGame game, bool nearTheLastPoint)
    {
        if (!nearTheLastPoint)
        {
            game.SaveChapter1ThenQuit();
            return;
        }
        game.SaveChapterThenQuit(eChapter.un, eMainPerso.thesee, state =>
        {
            foreach (var (type, index) in new[] { (ePassagePointType.ppo, 1), (ePassagePointType.ppo, 3), (ePassagePointType.ppf, 1), (ePassagePointType.ppf, 2), (ePassagePointType.ppf, 3) })
                state.addVisitedPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.un, eMainPerso.thesee, type, index));
            state.addReactionPoint(eMainPerso.thesee, new KstReactionPoint(eChapter.un, eMainPerso.thesee, 3), true);
        });
    }

    // The player stops storming: closes what is open, takes the title's way into the game, plays what shows, until a map
    // takes taps with nothing over it.
    private void BackToAMap(PlaythroughGame game, Action check)
    {
        var menu = GameView.Menu;
        bool AtAMap() => GameView.IsMapPressable && menu is { IsMenuVisible: false } && !GameView.IsTitleShown
            && KstQueries.getClepsydreController() is not { IsDisplayScreenVisible: true };
        // The map seen for a few frames between the end achievements and the title fading in over it is not the
        // player's yet: it must still take taps 2 s on.
        for (var tries = 0; tries < 3; tries++)
        {
            game.PlayUntil(() =>
            {
                check();
                return AtAMap();
            }, "a map after the storm", 240f, () => CloseWhatIsOpen(game));
            game.Step((int)(2f / PlaythroughGame.Dt));
            if (AtAMap()) return;
        }
    }

    // Per test: a storm's clock starts at zero, so a time left by another seed would hold the closing back.
    private float _lastClose = float.NegativeInfinity;

    private bool CloseWhatIsOpen(PlaythroughGame game)
    {
        if (game.Now - _lastClose < 1f) return false;
        if (GameView.IsTitleInteractive)
        {
            _lastClose = game.Now;
            var title = GameView.Menu!.startingHomePanel!;
            var resume = title.resumeBtn is { ActiveInHierarchy: true };
            game.Hand.TapButton(resume ? title.resumeBtn : title.startBtn, resume ? "Resume" : "Start");
            return true;
        }
        if (game.Moon.CloseIfOpen()) return true;
        // After an ending's credits, the achievements' Back leads to the title.
        if (GameView.Menu?.achievementPanelEnd is MenuAchievementPanelEnd { IsVisible: true, backBtn: { } home } && GameView.MenuWayOut == home)
        {
            _lastClose = game.Now;
            game.Hand.TapButton(home.GameObject, "the achievements' Back");
            return true;
        }
        // The start-up's and the tutorial's calibrations are played through their steps; any other is left by the back key.
        if (GameView.Menu is { IsMenuVisible: true } menu && !(menu.IsCalibrating && (PreloadController.isStartupFlow || menu.IsDuringTutoCalibration)))
        {
            _lastClose = game.Now;
            if (menu.xButton is { } x && x.GameObject.ActiveInHierarchy && GameView.IsReachable(x.GameObject)) game.Hand.TapButton(x.GameObject, "the menu's X");
            else
            {
                // A confirmation or a sub-panel over the X: the back key steps back.
                game.Feeder.SetKey(Key.Escape, true);
                game.Step();
                game.Feeder.SetKey(Key.Escape, false);
                game.Step();
            }
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        Kestrane.Platform.Rendering.Graphics.Use(null);
        ImageShare.Folder = _shareFolder;
        UrlOpener.Launcher = _launcher;
        _pictures.Dispose();
    }
}
