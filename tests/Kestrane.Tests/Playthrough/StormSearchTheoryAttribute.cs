using System.Globalization;

namespace Kestrane.Tests.Playthrough;

/// <summary>A theory over the storm seeds named by <see cref="Variable"/> ("21-300", or "5,9,40-60"); skipped when it is unset.</summary>
public sealed class StormSearchTheoryAttribute : TheoryAttribute
{
    public const string Variable = "KESTRANE_STORM_SEEDS";

    public StormSearchTheoryAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable))) Skip = $"a search by hand: set {Variable}";
    }

    /// <summary>The seeds the variable names, in order, each once.</summary>
    public static IEnumerable<int> Seeds()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text)) return [];
        var seeds = new SortedSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var range = part.Split('-', StringSplitOptions.TrimEntries);
            var first = int.Parse(range[0], CultureInfo.InvariantCulture);
            var last = range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : first;
            for (var seed = first; seed <= last; seed++) seeds.Add(seed);
        }
        return seeds;
    }
}
