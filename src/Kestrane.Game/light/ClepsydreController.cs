/// <summary>The moon gauge of the mino balance; registers itself in the registry when built.</summary>
public class ClepsydreController : KstObject
{
    /// <summary>Thesee's share of the mino balance, 0 to 1; 0.5 when balanced.</summary>
    public float minoRatioThesee = 0.5f;

    /// <summary>The moon gauge animates.</summary>
    public bool IsAnimating;

    /// <summary>The moon display screen is shown.</summary>
    public bool IsDisplayScreenVisible;

    public override void build()
    {
        base.build();
        KstQueries.setClepsydreController(this);
    }
}
