/// <summary>The menu hub; registers itself in the registry when built.</summary>
public class MenuController : KstObject
{
    public override void build()
    {
        base.build();
        KstQueries.setMenuController(this);
    }

    /// <summary>The menu is shown.</summary>
    public bool IsMenuVisible;

    /// <summary>The light calibration is running.</summary>
    public bool IsCalibrating;

    /// <summary>The player's light-lock toggle on the HUD is on.</summary>
    public bool isLockingLight;

    /// <summary>Applies the character's menu colour theme at once.</summary>
    public virtual void setPersoStyleMenu(eMainPerso perso) { }
}
