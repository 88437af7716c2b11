/*
 * Breaks a running game on purpose and requires the run to end in a PlaythroughFailure whose
 * message names the fault. The theory plays a new game to the chapter 0 map, causes one fault from
 * its table and runs frames until the failure comes out of a stepping, tapping or visiting call.
 * One fact holds the contrary case, an open menu that must not count as a stall; another freezes
 * an animation in chapter 1. The game is reached through statics such as GameView and
 * ChapterController, so faults are set only once the map is up.
 */
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Tests.Playthrough;

/// <summary>Each rule of the playthrough breaks the run, naming what it saw, when the game on the chapter 0 map breaks it.</summary>
public sealed class PlaythroughInvariantsTests
{
    /// <summary>
    /// The first text selects a case of the switch below, the second must occur in the failure's
    /// message. A key without a case would break nothing, and Assert.Throws would fail for want of
    /// an exception.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "error", "Error logged: something broke" },
        { "unbound button", "nothing is bound to the button" },
        { "endless blend", "the camera blend of Chapter Camera to PpVCam has run" },
        { "muted ambience", "the ambience group is held at -80 dB" },
        { "stall", "stalled: nothing moved and nothing was there to do" },
        { "stall under the open menu", "stalled: nothing moved and nothing was there to do" },
        { "medium not in the catalogue", "Media not found (ch0_the_ill_nowhere)" },
        { "medium never on screen", "the medium ch0_the_ill_stone (Illustration) was not on screen 10 s after its line asked for it: neither illustration image shows its picture" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFault_OnTheMap_StopsTheRun_NamingWhatWasSeen(string fault, string named)
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.Launch();
        game.PressTitle(resume: false);
        game.PlayUntilMap("ch0_the", "ch0_the_ppo0");

        // Only the fault runs inside Throws: a failure on the way to the map fails the test
        // instead of passing for the expected one.
        var failure = Assert.Throws<PlaythroughFailure>(() =>
        {
            switch (fault)
            {
                case "error":
                    Log.Error("something broke");
                    game.Step();
                    break;
                case "unbound button":
                    var button = GameView.Menu!.MainUIPanel!.menuBtn!;
                    button.OnClick.RemoveAllListeners();
                    game.Hand.TapButton(button.GameObject, "the HUD's Menu button");
                    break;
                case "endless blend":
                    var pp = ChapterController.currentChapter!.cameraPp!;
                    pp.setupTarget(null, float.PositiveInfinity, false);
                    pp.enable();
                    game.Step(3);
                    break;
                case "muted ambience":
                    KstQueries.getSndController()!.globalMixer!.SetFloat("ambVol", -80f);
                    KstQueries.getSndController()!.muteAmbianceGroup();
                    // Step counts frames, so seconds are divided by Dt and the cast drops a
                    // fraction: with a Dt of 0.02 s, 5 s would be 250 frames.
                    game.Step((int)(5f / PlaythroughGame.Dt));
                    break;
                case "stall":
                    // The map stops taking taps and nothing moves.
                    GameView.Avatar!.Enabled = false;
                    KstQueries.getMenuController()!.IsMenuVisible = true;
                    // The stall has to be reported within these 25 s, so a StallSeconds raised
                    // beyond that needs more frames here and in the next case.
                    game.Step((int)(25f / PlaythroughGame.Dt));
                    break;
                case "stall under the open menu":
                    // The menu is open and its X takes no press: nothing leaves it.
                    OpenTheMenu(game);
                    // Done only after OpenTheMenu returns, because that waits for the X to be the
                    // menu's way out.
                    GameView.Menu!.xButton!.Interactable = false;
                    game.Step((int)(25f / PlaythroughGame.Dt));
                    break;
                case "medium not in the catalogue":
                    // The line that shows the stone names a picture that no catalogue holds.
                    var line = KstQueries.getDialogAtlas()!.getLine(eMainPerso.thesee, eChapter.zero, eDialogType.ppf, 1, 1, 0)!;
                    var authored = line.asset;
                    line.asset = "ch0_the_ill_nowhere";
                    try
                    {
                        VisitPpf1(game, () => { });
                    }
                    finally
                    {
                        // The expected failure leaves VisitPpf1 as an exception, so without the
                        // finally the wrong name would stay on the line.
                        line.asset = authored;
                    }
                    break;
                case "medium never on screen":
                    var media = GameView.DialogView!.DialogMediaContainer!;
                    VisitPpf1(game, () =>
                    {
                        if (media.CurrentAssetName != "ch0_the_ill_stone") return;
                        // Both images are cleared, because the expected message says that neither
                        // shows the picture; one left alone could still show it.
                        media.illusImage!.Sprite = null;
                        media.newIllusImage!.Sprite = null;
                    });
                    break;
            }
        });
        Assert.True(failure.Message.Contains(named, StringComparison.Ordinal), failure.Message);
    }

    // The player has the menu's X to press: however long the menu stays open over the map, that is no stall.
    [Fact]
    public void TheOpenMenu_WithItsXInSight_IsNoStall()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.Launch();
        game.PressTitle(resume: false);
        game.PlayUntilMap("ch0_the", "ch0_the_ppo0");

        OpenTheMenu(game);
        // Twice the stall limit passes with no Throws around it, so a stall reported here fails
        // the test by its own exception.
        game.Step((int)(2f * PlaythroughInvariants.StallSeconds / PlaythroughGame.Dt));

        game.Hand.TapButton(GameView.Menu!.xButton!.GameObject, "the menu's X");
        game.PlayUntil(() => !GameView.Menu.IsMenuVisible && GameView.IsMapPressable, "the map after the menu", 10f);
    }

    private static void OpenTheMenu(PlaythroughGame game)
    {
        var menu = GameView.Menu!;
        game.Hand.TapButton(menu.MainUIPanel!.menuBtn!.GameObject, "the HUD's Menu button");
        // Being visible is not enough: the callers go on to disable or press the X, so it must be
        // the way out first.
        game.PlayUntil(() => menu.IsMenuVisible && GameView.MenuWayOut == menu.xButton, "the open menu", 10f);
    }

    [Fact]
    public void AnAnimationThatNeverEnds_StopsTheRun_BeforeTheStallRule()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.SaveChapter1ThenQuit();
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");
        // ppo 1 shows the stairs once the town is seen, as in the continue scenario.
        var cc = ChapterController.currentChapter!;
        game.VisitOnce(cc.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, 1)!);
        game.VisitOnce(cc.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, 2)!);
        game.VisitOnce(cc.prs.First(p => p.Name == "pr3"));
        var ppo1 = cc.getPassagePoint(KstPassagePoint.ePassagePointType.ppo, 1)!;
        // The stairs come on screen only during the visit, so the callback looks for them each
        // time it is called and stops their animators once they are the current medium.
        var failure = Assert.Throws<PlaythroughFailure>(() => game.Visit(ppo1, () =>
        {
            // The stairs stand still: the state never reaches its end.
            if (GameView.DialogView?.DialogMediaContainer is { CurrentAssetName: "ch1_the_anim_stairs" } media)
                foreach (var animator in media.dialogAnimPlayer!.animators) animator.Speed = 0f;
            return false;
        }));
        // A stall would throw the same exception type, so only this text proves that the
        // animation's own 15 s limit spoke first.
        Assert.True(failure.Message.Contains("the Animation ch1_the_anim_stairs has played 15 s without its end", StringComparison.Ordinal), failure.Message);
    }

    // Visits ppf 1, whose first line shows ch0_the_ill_stone, breaking the game each frame with sabotage.
    private static void VisitPpf1(PlaythroughGame game, Action sabotage)
        => game.Visit(ChapterController.currentChapter!.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, 1)!, () =>
        {
            sabotage();
            return false;
        });
}
