using Kestrane.Game.State;
using Kestrane.Platform.Input;
using Kestrane.Platform.Sensors;

namespace Kestrane.Tests.Playthrough;

/// <summary>The sequences the input storms found, played on purpose on the shipped game from a chapter 1 save: each
/// leaves the player a way on.</summary>
public sealed class StormTriggerTests
{
    // The menu closed by the back key a few frames after the HUD's Menu button opened it, while the HUD still fades out
    // (up to 0.25 s): the HUD, still drawn, was not shown again, and its fade-out ended hidden for good.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void TheMenuClosedWhileTheHudFadesOut_GivesTheHudBack(int frames)
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.SaveChapter1ThenQuit();
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");
        var menu = GameView.Menu!;
        game.PlayUntil(() => menu.MainUIPanel!.canvasGroup is { Alpha: 1f, Interactable: true }, "the HUD shown", 10f);

        game.Hand.TapButton(menu.MainUIPanel!.menuBtn!.GameObject, "the HUD's Menu button");
        game.Step(frames);
        game.Feeder.SetKey(Key.Escape, true);
        game.Step();
        game.Feeder.SetKey(Key.Escape, false);
        game.PlayUntil(() => !menu.IsMenuVisible && GameView.IsMapPressable, "the map after the menu", 10f);
        game.Step((int)(1f / PlaythroughGame.Dt));

        game.OpenAndCloseMenu();
    }

    // Chapter 1's light-lock line tapped in the frame the vignette closes for a swap, before the swap ends the dialog:
    // the line's end, once the dialog was over, started the next remark and put the vignette back under the swap, which
    // then waited for a full vignette for good (no swap again, and the next point's dialog dropped). The swap goes on,
    // the light lock is given and the remark is cut as the swap cuts any dialog.
    [Fact]
    public void TheLightLockLine_TappedAsTheVignetteClosesForASwap_LetsTheSwapGoOn()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.SaveChapterThenQuit(eChapter.un, eMainPerso.asterion, state => state.addVisitedPassagePoint(eMainPerso.thesee,
            new Kestrane.Game.Map.Points.KstPassagePoint(eChapter.un, eMainPerso.thesee, Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType.ppo, 1)), unlockLightLock: false);
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntil(() => GameView.LineUid == "ch1_ast_pr3_1_0" && GameView.TapZone is not null, "Asterion's light-lock line", 60f);
        game.Step((int)(1f / PlaythroughGame.Dt));

        var dialog = GameView.Dialog!;
        var tapped = false;
        void TapAsTheSwapStarts(eLightState state)
        {
            if (state != eLightState.NTJ || tapped) return;
            dialog.onFramesZoneTouched();
            tapped = true;
        }
        KstEvents.OnLightStateChanged += TapAsTheSwapStarts;
        try
        {
            game.Light.Lux = SimulatedLightSensor.DayLux;
            for (var f = 0; !tapped; f++)
            {
                Assert.True(f < (int)(30f / PlaythroughGame.Dt), "the vignette never closed for a swap");
                game.Step();
            }
        }
        finally
        {
            KstEvents.OnLightStateChanged -= TapAsTheSwapStarts;
        }
        Assert.DoesNotContain("ch1_ast_pr3_2_0", game.Record.Lines);

        game.PlayUntil(() => GameView.Chapter is { thisPerso: eMainPerso.thesee } && GameView.IsMapPressable, "the swap to Thesee", 30f);
        Assert.DoesNotContain("ch1_ast_pr3_2_0", game.Record.Lines);
        Assert.True(KstSaveManager.getSaveState()!.saveData.isLightLockBtnUnlocked);
        Assert.True(GameView.Menu!.IsLockToggleVisible);
        game.OpenAndCloseMenu();
    }

    // A choice that ends its dialog left the pause meant for a line after it: the next dialog's first line waited it
    // with its tap zone on, a fast tap moved that dialog on unseen, and its chapter-end line then showed without the
    // chapter-end animation, which found no moon to fill (storm seed 109). The next dialog's first line comes at once.
    [Fact]
    public void AChoiceThatEndsItsDialog_LeavesNoPauseBeforeTheNextDialog()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.SaveChapterThenQuit(eChapter.un, eMainPerso.asterion);
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_ast");
        // Its first choice ends the dialog.
        game.Visit(PlaythroughScenarios.Point("ppf1"));
        Assert.Equal(["ch1_ast_ppf1_1_a"], game.Record.Choices);
        var view = GameView.DialogView!;
        Assert.NotEqual("map", view.LastAsset);

        GameView.Dialog!.launchSurpriseDialog(6);
        Assert.True(view.DialogBubblesManager!.IsDialogStackDisplayed && view.LastAsset == "map",
            $"the surprise's first line waits (its medium {view.LastAsset ?? "none"} on screen)");
        game.PlayUntil(() => game.Record.Lines.Contains("ch1_ast_surp_6_0") && GameView.IsMapPressable, "the surprise played", 20f);
    }

    // A light change while the moon screen is open: the swap waits, and the screen keeps its back button in sight.
    [Fact]
    public void ALightChange_OnTheMoonScreen_LeavesItsBackButtonInSight()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.SaveChapterThenQuit(eChapter.un, eMainPerso.thesee, state => state.saveData.isMiniMoonBtnUnlocked = true);
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");
        var moon = KstQueries.getClepsydreController()!;
        game.PlayUntil(() => moon.fxMiniMoonImage?.GameObject is { } mini && GameView.IsReachable(mini), "the mini moon", 10f);
        game.Hand.TapButton(moon.fxMiniMoonImage!.GameObject, "the mini moon");
        game.PlayUntil(() => moon.displayScreenBackBtn is { Interactable: true, Enabled: true } back && GameView.IsReachable(back.GameObject), "the open moon screen", 10f);

        game.Light.Lux = SimulatedLightSensor.NightLux;
        game.Step((int)(8f / PlaythroughGame.Dt));

        var vignette = KstQueries.getVignettingController()!;
        Assert.True(vignette.progressVignetting < 0.1f, $"the vignette covers {vignette.progressVignetting:0.00} of the moon screen");
        Assert.True(GameView.IsReachable(moon.displayScreenBackBtn!.GameObject), "the moon screen's back button is covered");
        game.Hand.TapButton(moon.displayScreenBackBtn.GameObject, "the moon screen's back button");
        // Back on the map, the night takes Asterion in.
        game.PlayUntil(() => GameView.Chapter is { thisPerso: eMainPerso.asterion } && GameView.IsMapPressable, "the swap to Asterion after the moon screen", 60f);
        game.OpenAndCloseMenu();
    }

    // With a chapter 1 save and the memory for it, the chapter loads behind the title: its surprises wait for the map.
    [Fact]
    public void TheChapterLoadedBehindTheTitle_StartsNoSurprise_UnderTheTitleOrTheLightTest()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.SaveChapter1ThenQuit();
        game.Launch();
        game.PlayUntil(() => GameView.IsTitleInteractive && GameView.SceneName == "ch1_the", "the title over ch1_the", 60f);

        game.Step((int)(40f / PlaythroughGame.Dt));
        Assert.Empty(game.Record.Lines);
        game.PressTitle(resume: true);
        game.PlayUntil(() => GameView.Menu!.lightPanel is { IsDuringCalibrationFlow: true }, "the light test", 10f);
        game.Step((int)(15f / PlaythroughGame.Dt));
        Assert.Empty(game.Record.Lines);

        game.PlayUntilMap("ch1_the");
        game.RequireStartupCalibrationFirst();
    }

    // The tutorial's calibration, opened by ch0_the ppo2's line, goes on only through its steps: the menu's X, shown over
    // it, closed the menu and left the line waiting for a calibration that never came back.
    [Fact]
    public void TheTutorialCalibration_OffersNoX_AndTheTutorialGoesOn()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.Launch();
        game.PressTitle(resume: false);
        game.PlayUntilMap("ch0_the", "ch0_the_ppo0");
        foreach (var point in new[] { "ppf1", "pr1" }) game.VisitOnce(PlaythroughScenarios.Point(point));
        game.Visit(PlaythroughScenarios.Point("ppo1"));
        var menu = GameView.Menu!;
        game.Visit(PlaythroughScenarios.Point("ppo2"), () => menu.lightPanel is { IsCalibrating: true } && menu.IsMenuVisible);
        game.Step((int)(1f / PlaythroughGame.Dt));

        Assert.False(menu.xButton!.GameObject.ActiveInHierarchy && GameView.IsReachable(menu.xButton.GameObject), "the menu's X is offered over the tutorial's calibration");
        menu.onXBtnTouched();
        game.Step();
        Assert.True(menu.IsMenuVisible && menu.lightPanel!.IsCalibrating);
        game.PlayUntil(() => GameView.Chapter?.thisPerso == eMainPerso.asterion && GameView.IsMapPressable, "the hand-over to the night", 120f);
    }

    // A dialog whose picture starts fading in during a light swap's last frames, the new chapter already open: the
    // fade-in stopped transparent and the picture stayed hidden under its line for good.
    [Fact]
    public void APictureStartedAtALightSwapsEnd_ShowsOnceTheSwapIsDone()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First) { PlayerWaitsForMedia = false };
        game.SaveChapter1ThenQuit();
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");
        var point = GameView.Chapter!.getPassagePoint(Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType.ppo, 0)!;
        point.loadAsyncMediaRefs();
        game.PlayUntil(() => point.IsMediaRefsLoaded, "the point's media", 10f);
        var swap = KstQueries.getLightSwapController()!;
        var media = GameView.DialogView!.DialogMediaContainer!;

        swap.isProcessingSwap = true;
        GameView.Dialog!.launchDialogByFullUid("ch1_the_ppo0_2", 0f);
        for (var f = 0; !media.isVisible; f++)
        {
            Assert.True(f < 600, "the picture was never requested");
            game.Step();
        }
        game.Step(10);
        swap.isProcessingSwap = false;

        for (var f = 0; !(media.canvasGroup is { Alpha: 1f } && media.illusCanvasGroup is { Alpha: 1f } && !media.IsFadingIn); f++)
        {
            Assert.True(f < (int)(10f / PlaythroughGame.Dt), $"the picture stays at {media.canvasGroup?.Alpha:0.00} after the swap");
            game.Step();
        }
    }

    // The menu opened over a crystal game whose bubbles wait to be put away: the player closes the menu first, and the
    // tap that puts the bubbles away does not land on the menu's buttons.
    [Fact]
    public void TheMenuOpenOverACrystalGamesBubbles_IsClosedBeforeTheBubblesAreTapped()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First) { PlayerWaitsForMedia = false };
        game.SaveChapterThenQuit(eChapter.un, eMainPerso.asterion);
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_ast");
        static Kestrane.Game.Light.Crystal.CristalController? Bubbles()
            => GameView.DialogView?.InputWaitersManager?.currentInputWaiter is Kestrane.Game.Light.DialogCristalInputWaiter { cristal.cristalController: { } c }
               && !c.isReadyToListenToLight && !c.isDialogBubblesCleared ? c : null;
        game.Visit(PlaythroughScenarios.Point("ppo1"), () => Bubbles() is not null);
        var menu = GameView.Menu!;
        menu.onMenuBtnTouched(false);
        game.PlayUntil(() => menu.IsMenuVisible, "the menu", 5f);
        game.Hand.TapButton(menu.HomePanel!.settingsBtn!.GameObject, "the menu's settings");
        game.Step(10);

        Assert.NotNull(Bubbles());
        var waiter = (Kestrane.Game.Light.DialogCristalInputWaiter)GameView.DialogView!.InputWaitersManager!.currentInputWaiter!;
        Assert.False(game.Crystal.Play(waiter), $"the bubbles were tapped through the open menu: {game.Hand.Presses[^1]}");

        game.PlayUntil(() => !menu.IsMenuVisible && Bubbles() is null, "the menu closed and the bubbles put away", 30f, () =>
        {
            if (!menu.IsMenuVisible) return false;
            game.Feeder.SetKey(Key.Escape, true);
            game.Step();
            game.Feeder.SetKey(Key.Escape, false);
            game.Step(30);
            return true;
        });
    }

    // The light locked from the HUD before a crystal point: its crystal game feeds no gauge until the player turns the lock
    // off, which the HUD's toggle, in sight over the crystal, does; the game is then won and the dialog goes on.
    [Fact]
    public void ACrystalGame_UnderALockedLight_IsPlayedOnceTheLockIsOff()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.SaveChapterThenQuit(eChapter.deux, eMainPerso.thesee);
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch2_the");
        var menu = GameView.Menu!;
        game.PlayUntil(() => menu.MainUIPanel!.canvasGroup is { Alpha: 1f, Interactable: true } && GameView.IsMapPressable
            && menu.MainUIPanel.lockToggle is { Interactable: true } t && t.GameObject.ActiveInHierarchy && GameView.IsReachable(t.GameObject), "the HUD's light lock", 20f);
        game.Hand.TapToggle(menu.MainUIPanel!.lockToggle, "the HUD's light lock");
        game.PlayUntil(() => menu.isLockingLight, "the light locked", 2f);

        game.Visit(PlaythroughScenarios.Point("ppo1"));
        Assert.False(menu.isLockingLight);
        Assert.Contains(true, game.Crystal.Games);
    }
}
