/// <summary>The moon gauge of the mino balance; registers itself in the registry when built.</summary>
public class ClepsydreController : KstObject
{
    /// <summary>Thesee's share of the mino balance, 0 to 1; 0.5 when balanced.</summary>
    public float minoRatioThesee = 0.5f;

    /// <summary>The moon gauge is animating.</summary>
    public bool IsAnimating { get; set; }



    /// <summary>The moon display screen is shown.</summary>
    public bool IsDisplayScreenVisible { get; set; }

    public override void build()
    {
        base.build();
        KstQueries.setClepsydreController(this);
    }

    public virtual void hideMiniMoon() { }

    /// <summary>Re-reads the two characters' mino points (from the save when <paramref name="minoPointsToShow"/> is none) and redraws the moon.</summary>
    /// <summary>Shows the mini moon button once it is unlocked.</summary>
    public virtual void showMiniMoon() { }

    public virtual void updateMinoLevels(bool withAnim, bool isLargeMoonAnimation, int[]? minoPointsToShow) { }
}
