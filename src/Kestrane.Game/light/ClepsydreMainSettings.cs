/// <summary>Tuning of the moon gauge.</summary>
public class ClepsydreMainSettings : KstSettings
{
    /// <summary>Mino points both characters get at a new game and when the next chapter is entered.</summary>
    public int baseStartMinoPointsValue = 5;
}
