/*
 * Plays the hand-over from the tutorial to the light calibration in a running game with its real
 * content. The constructor goes from the title into the chapter and ends the dialog found there,
 * so each test starts from a quiet scene and sends the calibration request itself. One test
 * follows the touch that opens the menu's wizard, the other the scene swap after the calibration
 * is done. Touches come from the InputFeeder and take effect only as frames are run.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light.Calibration;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Input;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Light;

/// <summary>The tutorial's calibration input in the shipped chapter 0 of Thesee, entered by the title's Start.</summary>
public sealed class DialogCalibrationInputWaiterTests : IDisposable
{
    private readonly ContentGame _game = new();
    private readonly LogRecorder _log = new();
    private readonly InputFeeder _input;

    public DialogCalibrationInputWaiterTests()
    {
        _input = new InputFeeder(Rt);
        try
        {
            // The menu may not exist in the first frames, hence the null-tolerant test. The panel
            // must also be interactable, not merely visible, before its button is used.
            Rt.StepUntilBackground(() => Menu?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true });
            Menu.startingHomePanel!.startBtn!.GetComponent<Button>()!.OnClick.Invoke();
            Rt.StepUntilBackground(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
            KstQueries.getDialogController()!.killActiveDialog();
            Seconds(0.5f);
        }
        catch
        {
            // xunit disposes no instance whose constructor failed: the runtime must not outlive it.
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Also called by the constructor when it fails. The feeder is built on the runtime, so it goes
    /// before the game that owns it.
    /// </summary>
    public void Dispose()
    {
        _input.Dispose();
        _log.Dispose();
        _game.Dispose();
    }

    private Kestrane.Platform.Runtime Rt => _game.Runtime;

    private static MenuController Menu => KstQueries.getMenuController()!;

    private static MenuCalibrationPanel Wizard => Menu.lightPanel!.calibrationPanel!;

    /// <summary>
    /// Rounds to the nearest whole number of frames, so the time run can differ from s by up to
    /// half a frame.
    /// </summary>
    private void Seconds(float s) => Rt.StepFrames((int)MathF.Round(s / TestRuntime.Frame), TestRuntime.Frame);

    private static void AskForTheCalibration()
    {
        var line = new DbDialogLine { uid = "ch0_the_ppo2_1_2" };
        KstQueries.getDialogController()!.dialView!.InputWaitersManager!.waitForUserInput(
            new DialogUserInputsDictionary.UserInput { id = "calibration", type = eInputTypes.calibration }, line);
    }

    /// <summary>
    /// Press and release each get a frame of their own; without one between them the touch might
    /// never be seen as down.
    /// </summary>
    private void Tap()
    {
        _input.Press(new Vector2(640f, 360f));
        Rt.RunFrame(TestRuntime.Frame);
        _input.Release();
        Rt.RunFrame(TestRuntime.Frame);
    }

    [Fact]
    public void TheMenuOpensOnTheWizard_NoEarlierThan1s_AndOnlyAtATouchBegunAfterAnyTouchInProgress()
    {
        // Pressed before the request, so this touch is already in progress when the wait begins.
        _input.Press(new Vector2(640f, 360f));
        AskForTheCalibration();
        Seconds(0.9f);
        Assert.False(Menu.IsMenuVisible);
        // Held through the first second: the held touch does not open it.
        Seconds(0.5f);
        Assert.False(Menu.IsMenuVisible);
        _input.Release();
        // About 1.6 s have passed and the finger is up, yet the menu stays shut: the release of
        // the old touch does not count, only a new one does.
        Seconds(0.2f);
        Assert.False(Menu.IsMenuVisible);

        Tap();
        Seconds(0.2f);
        Assert.True(Menu.IsMenuVisible);
        Assert.True(Menu.IsDuringTutoCalibration);
        Assert.Equal(MenuCalibrationPanel.eCalibrationPanelState.un, Wizard.CurrState);
        Assert.False(Menu.HomePanel!.IsVisible);
        // Comparing messages makes a failure print the logged texts.
        Assert.Empty(_log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void TheHandOver_RequestsAsterionsFirstDialogBeforeTheSwap_AndEndsTheTutorialOnlyOnceTheSwapIsDone()
    {
        AskForTheCalibration();
        Seconds(1.1f);
        Tap();
        Seconds(0.3f);
        var scenes = KstQueries.getSceneController()!;
        var state = KstSaveManager.getSaveState()!;

        KstEvents.sendTutoCalibrationDoneEvt();
        string? requested = null;
        Rt.StepUntilBackground(() =>
        {
            // Keeps the target seen in the first swapping frame. A missing target becomes "none",
            // so a later frame cannot fill it in and hide that the request came too late.
            if (scenes.IsSwapping) requested ??= ChapterController._dialogSectionTarget?.uid ?? "none";
            return scenes.IsSwapping;
        });
        Assert.Equal("ch0_ast_ppo0_1", requested);
        Assert.False(state.saveData.isTutorialOver);

        // The tutorial ends in the frame the swap completes: Asterion's chapter is open and set up.
        Rt.StepUntilBackground(() => state.saveData.isTutorialOver);
        // No frame is run after the tutorial flag turns true, so the chapter, the save flag and
        // the current point must already be right in that same frame.
        Assert.True(ChapterController.isChapterSetup());
        Assert.Equal("ch0_ast", ChapterController.currentChapter!.Uid);
        Assert.False(state.saveData.shouldShowNoSavePanelOnNextLaunch);
        Assert.Equal(ChapterController.currentChapter.getPassagePoint(KstPassagePoint.ePassagePointType.ppo, 0), ChapterController.currentChapter.CurrentMapPassagePoint);
        Assert.Empty(_log.Errors.Select(e => e.Message));
    }
}
