/*
 * Brings the crystal button up to date midway through the notification: the saved charge count
 * goes to the main UI first, then the number is shown, even without a save state.
 */
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Menu;

/// <summary>Receives the halfway event of the HUD's charge-added notification.</summary>
public class MenuCrystalNotification : Behaviour
{
    public MenuMainUIPanel? uiPanel;

    public void onNotificationHalfAnimation()
    {
        if (KstSaveManager.getSaveState() is { } state) uiPanel?.updateCristalCharges(state.saveData.cristalChargesCount);
        uiPanel?.showCristalBtnChargesNb();
        KstQueries.getMenuController()?.showCristalBtnBypassUnlocked();
    }
}
