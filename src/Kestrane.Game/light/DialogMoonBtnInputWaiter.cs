using Kestrane.Platform.Frames;

/// <summary>
/// The moon tutorial step: the mini moon pulses until the moon screen opens; the dialog then shows over the screen and
/// advances twice (at once, then at the next new touch) while the screen cannot be closed; a second later the wait ends.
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

    private async Task processMoonBtnFlow()
    {
        await FrameTasks.WaitUntil(() => KstQueries.getClepsydreController() is not null);
        var moon = KstQueries.getClepsydreController()!;
        moon.startMiniMoonGlow();
        await FrameTasks.WaitUntil(() => moon.IsDisplayScreenVisible);
        moon.putDialogViewOnTopOfDisplayScreen();
        moon.stopMiniMoonGlow();
        var dialog = KstQueries.getDialogController();
        dialog?.processFramesZoneTouched();
        await FrameTasks.WaitWhile(KstInput.isPressing);
        await FrameTasks.WaitUntil(KstInput.isPressing);
        dialog?.processFramesZoneTouched();
        await FrameTasks.Delay(ClosingDelay);
        isDone = true;
    }
}
