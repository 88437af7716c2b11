namespace Kestrane.Game.Story.Consequences;

/// <summary>A weight that applies from <see cref="minUT"/> to <see cref="maxUT"/> consequence points, both included.</summary>
[Serializable]
public class UTConsequenceProbability
{
    public int minUT;
    public int maxUT = 1;

    /// <summary>A weight, not necessarily normalised.</summary>
    public float probability;
}
