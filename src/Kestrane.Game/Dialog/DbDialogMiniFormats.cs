/*
 * Checks condition, sound order and media condition texts without running them. The three public
 * checks work alike: a blank text gives an empty list at once, otherwise the text is cut at its
 * separators and each piece adds its own messages, so one call reports several problems.
 * Conditions go on through checkAtom and, for share comparisons, checkMino, which both append to
 * the caller's list. Sound orders and media conditions are key=value items whose keys must be enum
 * names, with a spelling hint when one is close. There is no shared state.
 */
using System.Globalization;
using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>
/// Syntax checks of the small texts a dialog line carries: conditions, sound orders and media conditions. Each check reads
/// the text as the dialog engine does and lists what would break or silently misbehave at run time; an empty list means clean.
/// </summary>
public static class DbDialogMiniFormats
{
    /// <summary>
    /// Atoms that start with either prefix are treated as share comparisons and go to checkMino.
    /// </summary>
    private const string MinoThesee = "mino_the";
    private const string MinoAsterion = "mino_ast";

    public static List<string> checkCondition(string? condition)
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(condition)) return problems;
        var text = condition.Trim();
        // The check goes on after this message, so "(a&b)" is still split, into the atoms "(a" and
        // "b)".
        if (text.IndexOfAny(['(', ')']) >= 0) problems.Add("conditions have no parentheses: \"|\" binds loosest, then \"&\"");
        // Splitting on "|" before "&" is what makes "|" bind loosest: "a&b|c" gives the groups
        // "a&b" and "c".
        var groups = text.Split('|');
        foreach (var rawGroup in groups)
        {
            var group = rawGroup.Trim();
            if (group.Length == 0)
            {
                problems.Add("an empty alternative around \"|\"");
                continue;
            }
            foreach (var rawAtom in group.Split('&'))
            {
                var atom = rawAtom.Trim();
                if (atom.Length == 0)
                {
                    problems.Add("an empty term around \"&\"");
                    continue;
                }
                checkAtom(atom, problems);
            }
        }
        // Messages for empty pieces carry no position, so "a||b||c" would otherwise list the same
        // one twice.
        return problems.Distinct().ToList();
    }

    /// <summary>
    /// Items are not trimmed, unlike condition atoms, so a blank beside "&amp;" or before "="
    /// becomes part of the order name and makes it unknown.
    /// </summary>
    public static List<string> checkSoundOrders(string? snd)
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(snd)) return problems;
        foreach (var item in snd.Split('&'))
        {
            var parts = item.Split('=');
            var order = parts[0];
            // A missing "=" and a bare "order=" both give an empty clip.
            var clip = parts.Length > 1 ? parts[1] : "";
            if (parts.Length > 2) problems.Add($"\"{item}\" has more than one \"=\"");
            if (!isName<eDialogSoundOrder>(order))
            {
                problems.Add($"unknown sound order \"{order}\"" + hint<eDialogSoundOrder>(order));
                continue;
            }
            // Only stopAmb may stand without a clip; a clip given to it is not reported.
            if (order != nameof(eDialogSoundOrder.stopAmb) && clip.Length == 0) problems.Add($"\"{order}\" needs a clip name (\"{order}=clip\")");
        }
        return problems;
    }

    public static List<string> checkMediaConditions(string? assetCond)
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(assetCond)) return problems;
        foreach (var item in assetCond.Split('&'))
        {
            var parts = item.Split('=');
            var key = parts[0];
            var value = parts.Length > 1 ? parts[1] : "";
            if (parts.Length > 2) problems.Add($"\"{item}\" has more than one \"=\"");
            if (!isName<eDialogMediaCondition>(key))
            {
                problems.Add($"unknown media condition \"{key}\"" + hint<eDialogMediaCondition>(key));
                continue;
            }
            // Parse cannot throw here, because isName has already matched the key exactly. A key
            // without a case below passes with any value.
            switch (Enum.Parse<eDialogMediaCondition>(key))
            {
                case eDialogMediaCondition.t:
                case eDialogMediaCondition.resumeAfterAnimStart:
                    if (!isNumber(value)) problems.Add($"\"{key}\" needs a number of seconds, not \"{value}\"");
                    break;
                case eDialogMediaCondition.l:
                    // "2" passes, while "1.5", an empty value or one beyond the int range is
                    // reported.
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                        problems.Add($"\"l\" needs a whole loop position, not \"{value}\"");
                    break;
                case eDialogMediaCondition.autoskip:
                    // Trimmed for the test only, so " default " passes, while the message quotes
                    // the value as written.
                    var word = value.Trim();
                    if (word is not ("chapterEnd" or "gameEnd" or "default") && !isNumber(word))
                        problems.Add($"\"autoskip\" needs chapterEnd, gameEnd, default or seconds, not \"{value}\"");
                    break;
                case eDialogMediaCondition.play:
                    // "t::" alone is the trigger prefix with no name after it; "t::go" passes.
                    if (value.Length == 0 || value == "t::") problems.Add("\"play\" needs an animation state name or \"t::\" and a trigger name");
                    break;
                case eDialogMediaCondition.lastFrame:
                case eDialogMediaCondition.firstFrame:
                    if (value.Length == 0) problems.Add($"\"{key}\" needs an animation state name");
                    break;
            }
        }
        return problems;
    }

    private static void checkAtom(string atom, List<string> problems)
    {
        // The language drops one "#", then each "!" negates what follows, which may again start with one "#".
        var name = atom;
        if (name.StartsWith('#')) name = name[1..];
        // For "#!#!a" the steps leave "!#!a", then "!a", then "a". In "##a" only one "#" goes, and
        // the check for stray signs below reports the other.
        while (name.StartsWith('!'))
        {
            name = name[1..];
            if (name.StartsWith('#')) name = name[1..];
        }
        if (name.Length == 0)
        {
            problems.Add($"\"{atom}\" names nothing");
            return;
        }
        if (name.IndexOfAny(['#', '!']) >= 0)
        {
            problems.Add($"\"{atom}\": \"#\" and \"!\" only go before a name");
            return;
        }
        // No return here, so an atom with a blank still has its share checked.
        if (name.IndexOfAny([' ', '\t']) >= 0) problems.Add($"\"{atom}\" holds a blank; atoms are compared exactly");
        if (name.StartsWith(MinoThesee, StringComparison.Ordinal) || name.StartsWith(MinoAsterion, StringComparison.Ordinal))
            checkMino(atom, name, problems);
    }

    private static void checkMino(string atom, string name, List<string> problems)
    {
        // When both signs occur, ">" is the one used, wherever it stands.
        var sign = name.Contains('>') ? '>' : name.Contains('<') ? '<' : '\0';
        if (sign == '\0')
        {
            problems.Add($"\"{atom}\" needs \">\" or \"<\" and a share, as in {MinoThesee}>0.5; without one it is always false");
            return;
        }
        var start = name.IndexOf(sign) + 1;
        // The number ends at the next copy of the same sign, or at the end of the text:
        // "mino_the>0.5>1" is read as 0.5, and "mino_the>" gives an empty number, which is
        // reported.
        var end = name.IndexOf(sign, start);
        var number = end < 0 ? name[start..] : name[start..end];
        if (!isNumber(number)) problems.Add($"\"{atom}\": \"{number}\" is not a number (the game would stop on it)");
    }

    /// <summary>
    /// Accepts a decimal comma by turning it into a point first: "0,5" is read as 0.5, but
    /// "1,000.5" becomes "1.000.5" and fails. Empty text fails too.
    /// </summary>
    private static bool isNumber(string text)
        => double.TryParse(text.Replace(',', '.'), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// Compares names exactly, case included. Enum.TryParse would also let through numbers such as
    /// "0" and comma-separated lists.
    /// </summary>
    private static bool isName<T>(string text) where T : struct, Enum
    {
        foreach (var name in Enum.GetNames<T>())
            if (name == text) return true;
        return false;
    }

    /// <summary>
    /// Gives an empty string when there is no suggestion, so callers can append it unconditionally.
    /// </summary>
    private static string hint<T>(string text) where T : struct, Enum
        => Kestrane.Platform.Serialization.NameSuggester.Suggest(text, Enum.GetNames<T>()) is { } s ? $" (did you mean \"{s}\"?)" : "";
}
