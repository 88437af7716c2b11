using Kestrane.Platform.Logging;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// Errors a playthrough accepts, each with why. Everything else logged at error level, and every exception, fails the run.
/// Keep it short: an entry here is a known fault or a situation the headless run creates on purpose.
/// </summary>
public static class PlaythroughAllowList
{
    private static readonly (string Contains, string Why)[] Entries =
    [
    ];

    /// <summary>Whether <paramref name="entry"/> is accepted, and why.</summary>
    public static bool Allows(LogEntry entry, IReadOnlyList<string> scenarioAllows, out string why)
    {
        why = "";
        if (entry.Type == LogType.Exception) return false;
        foreach (var (contains, reason) in Entries)
        {
            if (!entry.Message.Contains(contains, StringComparison.Ordinal)) continue;
            why = reason;
            return true;
        }
        foreach (var contains in scenarioAllows)
        {
            if (!entry.Message.Contains(contains, StringComparison.Ordinal)) continue;
            why = "expected by the scenario";
            return true;
        }
        return false;
    }
}
