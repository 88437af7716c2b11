using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Light.Calibration;

/// <summary>
/// Holds the tutorial's calibration line: at the player's next touch it opens the menu on the calibration wizard;
/// when the wizard reports the calibration done it hands chapter 0 over to Asterion, whose first dialog the swapped
/// chapter starts, and marks the tutorial over once the swap has completed.
/// </summary>
public class DialogCalibrationInputWaiter : DialogInputWaiter
{
    public const float DelayBeforeMenu = 1f;

    public bool isCalibrationDone;

    protected override void OnEnable()
    {
        base.OnEnable();
        KstEvents.OnTutoCalibrationDone += onTutoCalibrationDone;
    }

    protected override void OnDisable()
    {
        KstEvents.OnTutoCalibrationDone -= onTutoCalibrationDone;
        base.OnDisable();
    }

    public void onTutoCalibrationDone() => isCalibrationDone = true;

    public override void startCheckForInput()
    {
        preCalibrationAsync().Forget(this);
        base.startCheckForInput();
    }

    public override bool solveInput() => isCalibrationDone;

    private async Task preCalibrationAsync()
    {
        var token = DestroyCancellationToken;
        await FrameTasks.Delay(DelayBeforeMenu, token);
        if (!hasMenuControl) await FrameTasks.WaitUntil(() => hasMenuControl || KstQueries.getMenuController() is not null, token);
        var hub = menuControl ?? KstQueries.getMenuController()!;
        // The player's next touch, begun after any touch in progress has ended.
        await FrameTasks.WaitWhile(KstInput.isPressing, token);
        await FrameTasks.WaitUntil(KstInput.isPressing, token);
        hub.showMenu(false, () => hub.forceBeginCalibrationProcess(true), true);
    }

    public override void exitCheckForInput()
    {
        // The wait ends even when the hand-over fails, so the dialog never hangs on it.
        try
        {
            handOverToAsterion();
        }
        finally
        {
            base.exitCheckForInput();
        }
    }

    private void handOverToAsterion()
    {
        var ut = hasUtControl ? utControl : KstQueries.getUTController();
        if (ut is not null)
        {
            ut.isNonNonePendingConsequence = false;
            ut.destroyAllCurrentConsequencesAndActions();
            ut.clearActiveConsequenceAction();
        }
        var avatar = hasAvatarControl ? avatarControl : KstQueries.getAvatarController();
        if (KstSaveManager.getSaveState() is { } state && avatar is not null && ChapterController.currentChapter?.MapLayer is { } map)
            state.setLastMapLocalPos(map.Transform.InverseTransformPoint(avatar.Transform.Position));
        var section = KstQueries.getDialogAtlas()?.getSection(eMainPerso.asterion, eChapter.zero, eDialogType.ppo, 0, 1);
        if (section is null) Debug.LogError(getStamp() + " no section 1 of Asterion's chapter 0 ppo 0; the night starts without its dialog", this);
        ChapterController.setupForDialog(section);
        var scenes = hasSceneControl ? sceneControl : KstQueries.getSceneController();
        if (scenes is null) Debug.LogError(getStamp() + " no scene controller; the tutorial cannot hand over to Asterion", this);
        else scenes.swapToOtherCharacter(onSwapDone);
    }

    private static void onSwapDone(bool swapped)
    {
        if (ChapterController.currentChapter is { } cc)
            cc.setCurrentMapPassagePoint(cc.getPassagePoint(KstPassagePoint.ePassagePointType.ppo, 0));
        if (KstSaveManager.getSaveState() is { } state)
        {
            state.saveData.isTutorialOver = true;
            state.saveData.shouldShowNoSavePanelOnNextLaunch = false;
        }
    }
}
