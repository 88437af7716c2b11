/// <summary>The menu hub; registers itself in the registry when built.</summary>
public partial class MenuController : KstObject
{
    /// <summary>The crystal thread trail has ended.</summary>
    public virtual void onCristalTrailOver() { }

    /// <summary>The title panel shown at start.</summary>
    public MenuStartingHomePanel? startingHomePanel;

    /// <summary>The end-of-game screen.</summary>
    public MenuPanel? endScreenPanel;

    /// <summary>The end-of-game achievement panel.</summary>
    public MenuPanel? achievementPanelEnd;

    /// <summary>A menu is open.</summary>
    public bool IsMenuVisible { get; set; }

    private bool _isLockToggleVisible;

    /// <summary>The HUD's light-lock toggle is shown; the value is kept in the preferences.</summary>
    public bool IsLockToggleVisible
    {
        get => _isLockToggleVisible;
        set
        {
            _isLockToggleVisible = value;
            KstSavePrefs.setIsLockToggleVisible(value);
        }
    }

    /// <summary>The menu's page of the developer overlay.</summary>
    public DebugGenericLayer? debugCanvas;

    public DebugGenericLayer? DebugCanvas => debugCanvas;

    public override void build()
    {
        base.build();
        KstQueries.setMenuController(this);
    }

    /// <summary>The light calibration is running.</summary>
    public bool IsCalibrating;

    /// <summary>The player's light-lock toggle on the HUD is on.</summary>
    public bool isLockingLight;

    /// <summary>Applies the character's menu colour theme at once.</summary>
    public virtual void setPersoStyleMenu(eMainPerso perso) { }

    /// <summary>Shows the crystal-charge notification.</summary>
    public virtual void showCristalNotification() { }

    /// <summary>Greys out the HUD crystal button.</summary>
    public virtual void disableCristalBtn() { }

    /// <summary>Shows the HUD crystal button once it is unlocked.</summary>
    public virtual void showCristalBtn(bool bypassEnabledCheck) { }

    /// <summary>Hides the HUD.</summary>
    public virtual void hideMainUI(bool fade) { }

    /// <summary>Shows the HUD.</summary>
    public virtual void showMainUI(bool fade) { }

    /// <summary>Hides the HUD crystal button.</summary>
    public virtual void hideCristalBtn() { }

    /// <summary>Turns on the checking of the light for the per-character colour swap.</summary>
    public virtual void startCheckingForColorSwap() { }

    /// <summary>Restores the menu canvas's starting sorting order.</summary>
    public virtual void resetSortingOrder() { }

    /// <summary>The crystal charges the player holds.</summary>
    public int CristalChargesCount { get; set; }

    /// <summary>Enables the HUD crystal button.</summary>
    public virtual void forceEnableCristalBtn() { }

    /// <summary>Shows the HUD crystal button's glow.</summary>
    public virtual void showCristalBtnGlow() { }
}
