/// <summary>The menu hub; registers itself in the registry when built.</summary>
public class MenuController : KstObject
{
    /// <summary>The title panel shown at start.</summary>
    public MenuStartingHomePanel? startingHomePanel;

    /// <summary>The end-screen panel.</summary>
    public MenuPanel? endScreenPanel;

    /// <summary>The end-of-game achievement panel.</summary>
    public MenuPanel? achievementPanelEnd;

    /// <summary>A menu is open.</summary>
    public bool IsMenuVisible { get; set; }

    /// <summary>The crystal thread trail has ended.</summary>
    public virtual void onCristalTrailOver() { }

    public override void build()
    {
        base.build();
        KstQueries.setMenuController(this);
    }
}
