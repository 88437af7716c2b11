/// <summary>The menu hub; registers itself in the registry when built.</summary>
public class MenuController : KstObject
{
    /// <summary>Shows the crystal-charge notification.</summary>
    public virtual void showCristalNotification() { }

    public override void build()
    {
        base.build();
        KstQueries.setMenuController(this);
    }
}
