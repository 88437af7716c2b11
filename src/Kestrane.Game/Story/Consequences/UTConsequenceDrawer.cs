using Kestrane.Game.State;
using Kestrane.Game.Story.Surprise;
using Kind = Kestrane.Game.Story.Consequences.UTBaseConsequence.eUTConsequence;

namespace Kestrane.Game.Story.Consequences;

/// <summary>The weighted draw of a consequence kind from the playing character's consequence points.</summary>
public static class UTConsequenceDrawer
{
    public const string FailedPickMessage = "Failed to pick random value, bad weights or algorithm\u2026";

    public static bool ignoreDeadEndsOnNextDraw;
    public static bool ignorePpfsOnNextDraw;
    public static bool ignoreNoneOnNextDraw;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => clearIgnoreFlags();

    public static void clearIgnoreFlags()
    {
        ignoreDeadEndsOnNextDraw = false;
        ignorePpfsOnNextDraw = false;
        ignoreNoneOnNextDraw = false;
    }

    /// <summary>Draws with the open chapter's consequence settings.</summary>
    /// <exception cref="InvalidOperationException">Without a consequence controller, or when the pick fails.</exception>
    public static Kind drawConsequence(int uts)
    {
        var controller = KstQueries.getUTController() ?? throw new InvalidOperationException("UTConsequenceDrawer: no consequence controller");
        return drawConsequence(uts, controller.getConseqSettings());
    }

    /// <summary>Each info weighs the probability of its band holding <paramref name="uts"/> (beyond the largest maxUT,
    /// of its band ending there); the kinds of the set ignore flags weigh 0.</summary>
    /// <exception cref="InvalidOperationException">When the pick fails (no info, or every weight 0).</exception>
    public static Kind drawConsequence(int uts, UTConsequenceSettings settings)
    {
        var infos = settings.consequencesInfos.consequencesInfos;
        var largest = int.MinValue;
        foreach (var info in infos)
            foreach (var band in info.probabilities)
                largest = Math.Max(largest, band.maxUT);
        var weights = new float[infos.Count];
        for (var i = 0; i < infos.Count; i++)
            weights[i] = weightOf(infos[i], uts, largest);
        zeroFirstOfKind(infos, weights, Kind.none, ignoreNoneOnNextDraw);
        zeroFirstOfKind(infos, weights, Kind.deadEnd, ignoreDeadEndsOnNextDraw);
        zeroFirstOfKind(infos, weights, Kind.pp, ignorePpfsOnNextDraw);
        return infos[pickRandomValue(infos.Count, weights)].consequenceType;
    }

    private static float weightOf(UTConsequenceInfo info, int uts, int largest)
    {
        foreach (var band in info.probabilities)
        {
            var inBand = uts > largest ? band.maxUT == largest : band.minUT <= uts && uts <= band.maxUT;
            if (inBand) return band.probability;
        }
        return 0f;
    }

    private static void zeroFirstOfKind(List<UTConsequenceInfo> infos, float[] weights, Kind kind, bool ignored)
    {
        if (!ignored) return;
        var index = infos.FindIndex(i => i.consequenceType == kind);
        if (index >= 0) weights[index] = 0f;
    }

    /// <summary>An index drawn with the given weights, from a uniform value in [0, total): a zero weight is never picked.</summary>
    /// <exception cref="InvalidOperationException">With <paramref name="choicesNb"/> ≤ 0 or no positive weight, carrying <see cref="FailedPickMessage"/>.</exception>
    public static int pickRandomValue(int choicesNb, IReadOnlyList<float> choicesWeights)
    {
        if (choicesNb > 0)
        {
            var count = Math.Min(choicesNb, choicesWeights.Count);
            var total = 0d;
            for (var i = 0; i < count; i++) total += choicesWeights[i];
            var r = SurpriseEventObject.randomSource.NextDouble() * total;
            if (r >= total && total > 0d) r = Math.BitDecrement(total);
            var reached = 0d;
            for (var i = 0; i < count; i++)
            {
                reached += choicesWeights[i];
                if (r < reached) return i;
            }
        }
        throw new InvalidOperationException(FailedPickMessage);
    }
}
