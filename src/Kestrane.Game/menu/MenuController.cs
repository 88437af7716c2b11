/// <summary>The menu hub; registers itself in the registry when built.</summary>
public class MenuController : KstObject
{
    /// <summary>The title screen.</summary>
    public MenuStartingHomePanel? startingHomePanel;

    public override void build()
    {
        base.build();
        KstQueries.setMenuController(this);
    }

    /// <summary>Turns on the checking of the light for the per-character colour swap.</summary>
    public virtual void startCheckingForColorSwap() { }

    /// <summary>Restores the menu canvas's starting sorting order.</summary>
    public virtual void resetSortingOrder() { }
}
