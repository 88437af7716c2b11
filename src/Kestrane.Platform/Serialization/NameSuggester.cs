/*
 * Picks the known name with the fewest single-letter edits from the given one. Suggest returns a
 * match that differs only in case at once, and otherwise keeps the smallest Distance if it is
 * within a limit.
 */
namespace Kestrane.Platform.Serialization;

/// <summary>Finds the known name nearest to a misspelt one.</summary>
public static class NameSuggester
{
    /// <summary>The name of <paramref name="known"/> nearest to <paramref name="given"/> (case ignored), or null when none is near.</summary>
    public static string? Suggest(string given, IEnumerable<string> known)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var name in known)
        {
            if (string.Equals(name, given, StringComparison.OrdinalIgnoreCase)) return name;
            var d = Distance(given.ToLowerInvariant(), name.ToLowerInvariant());
            // On a tie the earlier name stays.
            if (d < bestDistance) { bestDistance = d; best = name; }
        }
        // Up to 8 letters allow 2 edits; 12 allow 4. With no known names the distance stays at
        // int.MaxValue and the result is null.
        var allowed = Math.Max(2, given.Length / 3);
        return bestDistance <= allowed ? best : null;
    }

    private static int Distance(string a, string b)
    {
        // Two rows of the edit-distance table are enough, as each row depends only on the one
        // before.
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) prev[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
