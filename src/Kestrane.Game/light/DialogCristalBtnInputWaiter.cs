using Kestrane.Platform.Frames;

/// <summary>Teaches the HUD crystal button: unlocks and shows it, and waits until the player spends a charge.</summary>
public class DialogCristalBtnInputWaiter : DialogInputWaiter
{
    public int startingCristalChargesCount = -1;

    public override void startCheckForInput()
    {
        base.startCheckForInput();
        unlockButton().Forget(this);
    }

    private async Task unlockButton()
    {
        await FrameTasks.WaitUntil(() => KstQueries.getMenuController() is not null);
        var menu = KstQueries.getMenuController()!;
        if (startingCristalChargesCount < 0) startingCristalChargesCount = menu.CristalChargesCount;
        await FrameTasks.WaitUntil(() => KstQueries.getVignettingController() is not null);
        if (KstSaveManager.getSaveState() is { } state) state.saveData.isCrystalBtnUnlocked = true;
        menu.forceEnableCristalBtn();
        // Shown as it stands: the line's dialog runs, which would grey it.
        menu.showCristalBtn(true);
        menu.showCristalBtnGlow();
    }

    public override bool solveInput()
        => startingCristalChargesCount >= 0 && KstQueries.getMenuController() is { } menu && menu.CristalChargesCount < startingCristalChargesCount;
}
