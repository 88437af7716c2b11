/// <summary>The HUD state the rest of the game reads and drives: light lock, lock toggle, crystal button and charges.</summary>
public partial class MenuController
{
    public const int MaxCristalCharges = 99;

    public bool isLockingLight;
    public bool isLockToggleVisible;
    public int cristalChargesCount;

    /// <summary>The ambient light no longer swaps the characters; the value is kept in the preferences.</summary>
    public bool IsLockingLight
    {
        get => isLockingLight;
        set
        {
            isLockingLight = value;
            KstSavePrefs.setIsLockingLight(value);
            mainUIPanel?.refreshLockToggle();
        }
    }

    /// <summary>The HUD's light-lock toggle is shown; the value is kept in the preferences. Hiding it also unlocks the light.</summary>
    public bool IsLockToggleVisible
    {
        get => isLockToggleVisible;
        set
        {
            isLockToggleVisible = value;
            KstSavePrefs.setIsLockToggleVisible(value);
            if (!value) IsLockingLight = false;
            mainUIPanel?.refreshLockToggle();
        }
    }

    /// <summary>Crystal charges, 0 to 99, stored in the saved game.</summary>
    public int CristalChargesCount
    {
        get => cristalChargesCount;
        set
        {
            cristalChargesCount = Math.Clamp(value, 0, MaxCristalCharges);
            if (KstSaveManager.getSaveState() is { } state) state.saveData.cristalChargesCount = cristalChargesCount;
            mainUIPanel?.refreshCristalCount(cristalChargesCount);
        }
    }

    private void buildMainUI() => IsLockingLight = false;

    private void setupMainUI()
    {
        isLockToggleVisible = KstSavePrefs.getIsLockToggleVisible();
        isLockingLight = isLockToggleVisible && KstSavePrefs.getIsLockingLight();
        mainUIPanel?.refreshLockToggle();
        if (KstSaveManager.getSaveState() is { } state) CristalChargesCount = state.saveData.cristalChargesCount;
    }

    private void onChapterChanged(ChapterController chapter) => mainUIPanel?.refreshLockToggle();

    /// <summary>Shows the crystal-charge notification.</summary>
    public virtual void showCristalNotification() => mainUIPanel?.refreshCristalCount(cristalChargesCount);

    /// <summary>Greys out the HUD crystal button.</summary>
    public virtual void disableCristalBtn() => mainUIPanel?.setCristalBtnInteractable(false);

    /// <summary>Shows the HUD crystal button once it is unlocked.</summary>
    public virtual void showCristalBtn(bool bypassEnabledCheck)
    {
        if (!bypassEnabledCheck && KstSaveManager.getSaveState() is { saveData.isCrystalBtnUnlocked: false }) return;
        mainUIPanel?.setCristalBtnVisible(true);
        mainUIPanel?.setCristalBtnInteractable(true);
    }

    /// <summary>Makes the HUD crystal button take touches again.</summary>
    public virtual void forceEnableCristalBtn() => mainUIPanel?.setCristalBtnInteractable(true);

    /// <summary>Lights the HUD crystal button's glow.</summary>
    public virtual void showCristalBtnGlow() => mainUIPanel?.setCristalBtnGlow(true);

    /// <summary>Hides the HUD crystal button.</summary>
    public virtual void hideCristalBtn() => mainUIPanel?.setCristalBtnVisible(false);

    /// <summary>Hides the HUD.</summary>
    public virtual void hideMainUI(bool fade) => mainUIPanel?.hidePanel(fade);

    /// <summary>Shows the HUD.</summary>
    public virtual void showMainUI(bool fade) => mainUIPanel?.showPanel(fade);
}
