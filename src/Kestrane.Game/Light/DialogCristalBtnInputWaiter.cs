using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Light;

/// <summary>
/// Teaches the HUD crystal button: unlocks and shows it, and waits until the player spends a charge. With no charge
/// to spend, a press of the button (answered by its empty sound) ends the wait: no spent charge could ever end it.
/// </summary>
public class DialogCristalBtnInputWaiter : DialogInputWaiter
{
    public int startingCristalChargesCount = -1;
    private int startingEmptyPresses = -1;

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
        startingEmptyPresses = menu.CristalBtnEmptyPresses;
        if (startingCristalChargesCount == 0) Debug.Log(getStamp() + " No crystal charge to spend: a press of the crystal button ends the wait", this);
        await FrameTasks.WaitUntil(() => KstQueries.getVignettingController() is not null);
        if (KstSaveManager.getSaveState() is { } state) state.saveData.isCrystalBtnUnlocked = true;
        menu.forceEnableCristalBtn();
        // Shown as it stands: the line's dialog runs, which would grey it.
        menu.showCristalBtn(true);
        menu.showCristalBtnGlow();
    }

    public override bool solveInput()
        => startingCristalChargesCount >= 0 && KstQueries.getMenuController() is { } menu
           && (menu.CristalChargesCount < startingCristalChargesCount || (startingEmptyPresses >= 0 && menu.CristalBtnEmptyPresses > startingEmptyPresses));
}
