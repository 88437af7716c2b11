using Kestrane.Game.Story.Consequences;
using Kind = Kestrane.Game.Story.Consequences.UTBaseConsequence.eUTConsequence;

namespace Kestrane.Tests.Game.Story.Consequences;

/// <summary>Consequence settings built in code: one info per kind, in kind order.</summary>
public static class ConsequenceTuning
{
    /// <summary>Mino damages of none, deadEnd, pp and bad; every kind weighs 1 on the band 0 to 1.</summary>
    public static UTConsequenceSettings WithMinoPoints(params int[] damages) => Settings(
        damages.Select((damage, kind) => Info((Kind)kind, damage, Band(0, 1, 1f))).ToArray());

    /// <summary>Weights of none, deadEnd, pp and bad on one band from 0 to <paramref name="maxUT"/>.</summary>
    public static UTConsequenceSettings WithWeights(int maxUT, params float[] weights) => Settings(
        weights.Select((weight, kind) => Info((Kind)kind, 1, Band(0, maxUT, weight))).ToArray());

    public static UTConsequenceSettings Settings(params UTConsequenceInfo[] infos) =>
        new() { consequencesInfos = new UTConsequenceInfos { consequencesInfos = [.. infos] } };

    public static UTConsequenceInfo Info(Kind kind, int damage, params UTConsequenceProbability[] bands) =>
        new() { consequenceType = kind, minoPointsDamage = damage, probabilities = [.. bands] };

    public static UTConsequenceProbability Band(int min, int max, float weight) => new() { minUT = min, maxUT = max, probability = weight };
}
