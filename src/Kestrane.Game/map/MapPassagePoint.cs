using Kestrane.Platform.Scenes;

/// <summary>A passage point on the chapter map.</summary>
public class MapPassagePoint : Behaviour
{
    public KstPassagePoint.ePassagePointType ppType;
    public int ppIndex;

    public bool IsPpo => ppType == KstPassagePoint.ePassagePointType.ppo;

    public bool IsPpo0 => IsPpo && ppIndex == 0;
}
