/*
 * Runs three playthroughs, each on its own PlaythroughGame, driving the developer overlay through
 * simulated taps and then checking game state through GameView, KstQueries and the save manager.
 * Two of them write the preference with DeveloperOverlay.Allow before Launch, open the overlay
 * with Toggle and press controls found by object name; the third leaves the preference out and
 * expects the same taps to do nothing. Toggle flips the overlay rather than setting it, so each
 * call depends on how many came before. After each chapter jump, PlayUntilMap must reach the new
 * map before its points or state are read.
 */
using System.Numerics;
using Kestrane.Game.DebugTools;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Xunit.Abstractions;

namespace Kestrane.Tests.Playthrough;

/// <summary>The shipped game with the developer tools' preference (as --dev writes it): the overlay opened by three
/// corner taps, a chapter jump to ch2_the and a passage-point jump in chapter 5, and the game going on from there.</summary>
public sealed class DeveloperJumpPlaythroughTests(ITestOutputHelper output)
{
    // A jump from the title leaves the title: the chapter is drawn, its dialogs seen and its light swaps taken.
    [Fact]
    public void AJumpFromTheTitle_PutsTheTitleAway_AndTheChapterPlaysWithItsSwaps()
    {
        // Declared outside the try so that the game is disposed only after the finally block has
        // read its clock and record.
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            DeveloperOverlay.Allow(game);
            game.Launch();
            // Waits for the title to take input without pressing it, since the jump has to start
            // from the title itself.
            game.PlayUntil(() => GameView.IsTitleInteractive, "the title screen", 60f);
            DeveloperOverlay.Toggle(game);
            game.Hand.TapButton(DeveloperOverlay.Named("settings-btn"), "the overlay's Settings");
            // The menu layer has to be switched on before the jump button is pressed, as it starts
            // switched off.
            game.Hand.Tap(PlayerHand.Centre(DeveloperOverlay.Named("menu-layer")), "the menu layer toggle");
            game.Hand.TapButton(DeveloperOverlay.Named("go-ch1_the"), "the ch1 the jump");
            DeveloperOverlay.Toggle(game);
            game.PlayUntilMap("ch1_the");
            Assert.False(GameView.IsTitleShown);
            // The title is checked again after the swap to Asterion, because a title put away by
            // the jump could still come back with the change of character.
            game.SwapByLight(Kestrane.Platform.Sensors.SimulatedLightSensor.NightLux, eMainPerso.asterion);
            Assert.False(GameView.IsTitleShown);
            game.Step(30);
            game.Quit();
        }
        finally
        {
            // Written on success and on failure alike, so a failed run still shows how far it got
            // and what was pressed.
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("presses: " + string.Join("; ", game.Record.Presses));
        }
    }

    [Fact]
    public void WithTheDeveloperPreference_TheOverlayOpensByCornerTaps_AndTheJumpsLeadToPlayableMaps()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            DeveloperOverlay.Allow(game);
            game.Launch();
            game.PressTitle(resume: false);
            game.PlayUntilMap("ch0_the", "ch0_the_ppo0");

            var overlay = GameObject.FindObjectOfType<DebugController>() ?? throw new PlaythroughFailure("no developer overlay");
            // The preference builds the overlay but leaves it hidden; without this check, the
            // first Toggle could be closing it.
            Assert.False(overlay.IsVisible);
            DeveloperOverlay.Toggle(game);
            Assert.True(overlay.IsVisible);
            Assert.True(KstQueries.hasDebugActivated);
            Assert.True(overlay.hasVignettingDebug && overlay.hasLightDebug && overlay.hasDialogDebug && overlay.hasMenuDebug && overlay.hasClepsydreDebug);
            Assert.All(overlay.activeLayers, l => Assert.True(l.IsVisible));

            // The menu's layer is off by default: switched on from the settings panel.
            game.Hand.TapButton(DeveloperOverlay.Named("settings-btn"), "the overlay's Settings");
            Assert.True(overlay.IsSettingsPanelOpened);
            var menuToggle = DeveloperOverlay.Named("menu-layer");
            game.Hand.Tap(PlayerHand.Centre(menuToggle), "the menu layer toggle");
            Assert.Contains(overlay.menuLayer!, overlay.activeLayers);

            game.Hand.TapButton(DeveloperOverlay.Named("go-ch2_the"), "the ch2 the jump");
            game.PlayUntilMap("ch2_the");
            // Only the sum is checked: one transformation each passes, and so does two for one
            // character and none for the other.
            Assert.Equal(2, KstSaveManager.getSaveState()!.saveData.currentTheseeTransfo + KstSaveManager.getSaveState()!.saveData.currentAsterionTransfo);
            Assert.True(GameView.Chapter!.IsFirstMapZoomDone);

            // The overlay stays open across the jumps, so no Toggle comes between them; one here
            // would hide the buttons.
            game.Hand.TapButton(DeveloperOverlay.Named("go-ch5_the"), "the ch5 the jump");
            game.PlayUntilMap("ch5_the");
            game.Hand.TapButton(DeveloperOverlay.Named("go-ppo1"), "the ppo1 jump");
            game.Step(10);
            var chapter = GameView.Chapter!;
            var ppo1 = chapter.getPassagePoint(KstPassagePoint.ePassagePointType.ppo, 1) ?? throw new PlaythroughFailure("ch5_the has no ppo1");
            var avatar = KstQueries.getAvatarController()!;
            var offset = avatar.Transform.Position - ppo1.Transform.Position;
            // Distance is measured in the map plane, ignoring Z: an offset of (0.6, 0.6) gives
            // about 0.85 and passes, (0.8, 0.8) gives about 1.13 and fails.
            Assert.True(new Vector2(offset.X, offset.Y).Length() < 1f, $"the avatar stands {offset} from ppo1");

            // Back to a chapter with its dialogs: a point replayed as never visited plays its dialog from its first section.
            game.Hand.TapButton(DeveloperOverlay.Named("go-ch1_the"), "the ch1 the jump");
            game.PlayUntilMap("ch1_the");
            game.Hand.Tap(PlayerHand.Centre(DeveloperOverlay.Named("play-pp")), "the replay toggle");
            Assert.True(GameView.Menu!.debugShouldPlayPp);
            var ppf1 = GameView.Chapter!.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, 1) ?? throw new PlaythroughFailure("ch1_the has no ppf1");
            // Counted before the replay is pressed, so that only later lines can satisfy the wait
            // below: with 40 lines recorded, the search starts at the 41st.
            var linesBefore = game.Record.Lines.Count;
            game.Hand.TapButton(DeveloperOverlay.Named("go-ppf1"), "the ppf1 replay");
            // The replay has to clear the point's handled state, or it would still count as
            // visited.
            Assert.False(ppf1.MapEventsHandled);

            // The game goes on: close the overlay, play the replayed dialog to the map.
            DeveloperOverlay.Toggle(game);
            Assert.False(overlay.IsVisible);
            Assert.All(overlay.activeLayers, l => Assert.False(l.IsVisible));
            game.PlayUntil(() => game.Record.Lines.Skip(linesBefore).Any(l => l.StartsWith("ch1_the_ppf1_", StringComparison.Ordinal)), "the replayed ppf1 dialog");
            // The sound hub was told the point was entered (and then that its dialog started).
            Assert.NotEqual(SndController.ePpSteps.exited, KstQueries.getSndController()!.currentPpStep);
            game.PlayUntilMap("ch1_the");
            Assert.Contains("ch1_the_ppf1", game.Record.Visits);
            game.Step(60);
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("presses: " + string.Join("; ", game.Record.Presses));
        }
    }

    [Fact]
    public void WithoutThePreference_InARelease_NoToolIsBuilt_CornerTapsOpenNothing_AndNothingIsCaptured()
    {
        // Allow is not called here, which is the one difference in setup from the other tests.
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.Launch();
        game.PressTitle(resume: false);
        game.PlayUntilMap("ch0_the", "ch0_the_ppo0");
        Assert.False(Kestrane.Platform.App.Application.IsDevelopmentBuild);

        DeveloperOverlay.Toggle(game);

        Assert.Null(GameObject.FindObjectOfType<DebugController>());
        Assert.Null(GameObject.FindObjectOfType<DebugTouchScreenToggler>());
        Assert.Null(GameObject.FindObjectOfType<VersionToggle>());
        Assert.Null(GameObject.FindObjectOfType<Framerate>());
        Assert.False(KstQueries.hasDebugActivated);
        // The five layers exist even without the preference, so they are checked for being hidden
        // and for letting touches through, not for being absent.
        var layers = GameObject.FindObjectsOfType<DebugGenericLayer>();
        Assert.Equal(5, layers.Count());
        Assert.All(layers, l => Assert.False(l.IsVisible || l.GetComponent<CanvasGroup>()!.BlocksRaycasts));
        Assert.False(LogSaver.isSubscribingToLogEvts);
        game.Quit();
    }
}
