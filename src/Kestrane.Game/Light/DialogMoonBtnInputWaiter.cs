using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Light;

/// <summary>
/// The moon tutorial step: the mini moon pulses until the moon screen opens; the dialog then shows over the screen and
/// advances twice (at once, then at the next new touch) while the screen cannot be closed; a second later the wait ends.
/// A mini moon no flash has unlocked yet is unlocked and shown by the step: locked, it would never open the screen.
/// </summary>
public class DialogMoonBtnInputWaiter : DialogInputWaiter
{
    private const float ClosingDelay = 1f;

    public bool isDone;

    public override void startCheckForInput()
    {
        processMoonBtnFlow().Forget(this);
        base.startCheckForInput();
    }

    public override bool solveInput() => isDone;

    public override void exitCheckForInput()
    {
        (clepControl ?? KstQueries.getClepsydreController())?.putDialogViewBelowDisplayScreen();
        base.exitCheckForInput();
    }

    // The flow ends with its waiter: a wait ended from elsewhere neither advances a later dialog nor leaves the moon pulsing.
    private async Task processMoonBtnFlow()
    {
        var token = DestroyCancellationToken;
        await FrameTasks.WaitUntil(() => KstQueries.getClepsydreController() is not null, token);
        var moon = KstQueries.getClepsydreController()!;
        if (KstSaveManager.getSaveState() is { saveData.isMiniMoonBtnUnlocked: false } state)
        {
            state.saveData.isMiniMoonBtnUnlocked = true;
            moon.showMiniMoon();
        }
        moon.startMiniMoonGlow();
        using var stopGlow = token.Register(() =>
        {
            if (moon.isMiniMoonGlowing) moon.stopMiniMoonGlow();
        });
        await FrameTasks.WaitUntil(() => moon.IsDisplayScreenVisible, token);
        moon.putDialogViewOnTopOfDisplayScreen();
        moon.stopMiniMoonGlow();
        var dialog = KstQueries.getDialogController();
        dialog?.processFramesZoneTouched();
        await FrameTasks.WaitWhile(KstInput.isPressing, token);
        await FrameTasks.WaitUntil(KstInput.isPressing, token);
        dialog?.processFramesZoneTouched();
        await FrameTasks.Delay(ClosingDelay, token);
        isDone = true;
    }
}
