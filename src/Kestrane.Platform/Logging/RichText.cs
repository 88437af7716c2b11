/*
 * Both conversions share one tag pattern, so they recognise the same tags and leave other
 * angle-bracket text as it is. ToAnsi walks the matches once, tracking open colours on a stack and
 * bold as a depth, and asks AnsiColour for each opened colour's code.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrane.Platform.Logging;

/// <summary>Turns the log's rich-text tags into plain text or terminal colours.</summary>
public static partial class RichText
{
    [GeneratedRegex(@"</?(color|b|i|size|alpha)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex TagPattern();

    /// <summary>Removes <c>&lt;color=…&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;size&gt;</c> and <c>&lt;alpha&gt;</c> tags.</summary>
    public static string Strip(string text) => TagPattern().Replace(text, "");

    /// <summary>Renders the tags as ANSI escape sequences (colour and bold), other tags removed.</summary>
    public static string ToAnsi(string text)
    {
        var sb = new StringBuilder(text.Length + 16);
        var colours = new Stack<string>();
        var bold = 0;
        var last = 0;
        foreach (Match m in TagPattern().Matches(text))
        {
            sb.Append(text, last, m.Index - last);
            last = m.Index + m.Length;
            var closing = m.Value[1] == '/';
            var tag = m.Groups[1].Value.ToLowerInvariant();
            if (tag == "color")
            {
                // A stray closing tag is ignored. Unknown colours push an empty code, so their
                // closing tag pops its own entry, not the outer colour.
                if (closing) { if (colours.Count > 0) colours.Pop(); }
                else colours.Push(AnsiColour(m.Groups[2].Value.TrimStart('=').Trim('"')));
            }
            else if (tag == "b")
            {
                bold = Math.Max(0, bold + (closing ? -1 : 1));
            }
            else
            {
                // The tag still vanishes, because last has already moved past it.
                continue;
            }
            // The reset clears colour and bold together, so whatever is still open is written
            // again: closing b inside red gives reset, then red.
            sb.Append("\u001b[0m");
            if (bold > 0) sb.Append("\u001b[1m");
            if (colours.Count > 0) sb.Append(colours.Peek());
        }
        sb.Append(text, last, text.Length - last);
        // Unclosed tags must not colour later console output.
        if (colours.Count > 0 || bold > 0) sb.Append("\u001b[0m");
        return sb.ToString();
    }

    private static string AnsiColour(string value)
    {
        // Only the first six digits count, so #ff8000 and #ff800080 both give 255;128;0.
        if (value.StartsWith('#') && (value.Length == 7 || value.Length == 9)
            && int.TryParse(value.AsSpan(1, 6), System.Globalization.NumberStyles.HexNumber, null, out var rgb))
        {
            return $"\u001b[38;2;{(rgb >> 16) & 0xff};{(rgb >> 8) & 0xff};{rgb & 0xff}m";
        }
        return value.ToLowerInvariant() switch
        {
            "red" => "\u001b[31m",
            "green" => "\u001b[32m",
            "yellow" => "\u001b[33m",
            "blue" or "navy" => "\u001b[34m",
            "magenta" or "purple" => "\u001b[35m",
            "cyan" or "teal" => "\u001b[36m",
            "white" => "\u001b[37m",
            "gray" or "grey" => "\u001b[90m",
            "orange" => "\u001b[38;5;208m",
            _ => "",
        };
    }
}
