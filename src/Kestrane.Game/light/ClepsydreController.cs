/// <summary>The moon gauge of the two characters' mino points.</summary>
public class ClepsydreController : KstObject
{
    /// <summary>Thesee's share of the mino balance, 0 to 1; 0.5 when balanced.</summary>
    public float minoRatioThesee = 0.5f;
}
