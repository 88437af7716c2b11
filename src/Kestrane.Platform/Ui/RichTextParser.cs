/*
 * Turns marked-up text into styled runs in three passes. Tokenize cuts the string into literal
 * stretches and well-formed tags, Match decides which of those tags take effect, and the list
 * overload of Parse replays the tokens in order, collecting text and starting a new style at each
 * effective tag. Tags that Match turns down are copied back from the source by position, so they
 * show up as typed. Strip goes through the same route and keeps just the characters.
 */
using System.Globalization;
using System.Text;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Ui;

/// <summary>
/// Splits rich text into styled runs. Tags: <c>&lt;color=#RRGGBB[AA]|#RGB|name&gt;…&lt;/color&gt;</c>, <c>&lt;b&gt;</c>,
/// <c>&lt;i&gt;</c>, <c>&lt;size=N&gt;</c> (N in font units), and <c>&lt;alpha=#AA&gt;</c>, which needs no closing tag
/// and holds until the next alpha tag or <c>&lt;/alpha&gt;</c>. Tag names are case-insensitive; values may be quoted.
/// A tag that is unknown, has a bad value, is closed without being opened, or is opened and never closed is kept
/// as literal text. Tags of different kinds may overlap; each kind nests on its own.
/// </summary>
public static class RichTextParser
{
    private enum TagKind { None, Color, Bold, Italic, Size, Alpha }

    /// <summary>
    /// Start and Length locate the token in the source text, angle brackets included, so a rejected
    /// tag can be copied back exactly. Number holds the font size for a size tag and the opacity
    /// from 0 to 1 for an alpha tag.
    /// </summary>
    private readonly record struct Token(int Start, int Length, TagKind Kind, bool Closing, Color Color, float Number);

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0f, 0f, 0f), ["white"] = new(1f, 1f, 1f), ["red"] = new(1f, 0f, 0f),
        ["green"] = new(0f, 0.5f, 0f), ["lime"] = new(0f, 1f, 0f), ["blue"] = new(0f, 0f, 1f),
        ["yellow"] = new(1f, 1f, 0f), ["cyan"] = new(0f, 1f, 1f), ["aqua"] = new(0f, 1f, 1f),
        ["magenta"] = new(1f, 0f, 1f), ["fuchsia"] = new(1f, 0f, 1f), ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f), ["orange"] = new(1f, 0.647f, 0f), ["purple"] = new(0.5f, 0f, 0.5f),
        ["brown"] = new(0.647f, 0.165f, 0.165f), ["maroon"] = new(0.5f, 0f, 0f), ["navy"] = new(0f, 0f, 0.5f),
        ["olive"] = new(0.5f, 0.5f, 0f), ["teal"] = new(0f, 0.5f, 0.5f), ["silver"] = new(0.753f, 0.753f, 0.753f),
        ["clear"] = new(0f, 0f, 0f, 0f),
    };

    /// <summary>The runs of <paramref name="text"/>; adjacent pieces of the same style are merged.</summary>
    public static List<RichTextRun> Parse(string text)
    {
        var runs = new List<RichTextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="runs"/>.</summary>
    public static void Parse(string text, List<RichTextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        var tokens = Tokenize(text);
        // Has to finish before any styling, because whether an opening tag counts depends on a
        // closing tag further on.
        var valid = Match(tokens);

        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        float? alpha = null;
        var sb = new StringBuilder();
        var style = new RichTextRun("");

        // Ends the pending piece under the style in force, so it must run before that style is
        // replaced. Blanking Text on both sides makes the record comparison look at style alone:
        // "a<b></b>b" yields the single run "ab". When the caller's list already has entries, the
        // first piece may be merged into the last of them.
        void Flush()
        {
            if (sb.Length == 0) return;
            var piece = style with { Text = sb.ToString() };
            sb.Clear();
            if (runs.Count > 0 && runs[^1] with { Text = "" } == piece with { Text = "" })
                runs[^1] = piece with { Text = runs[^1].Text + piece.Text };
            else runs.Add(piece);
        }

        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == TagKind.None || !valid[i])
            {
                // No flush here: the style is unchanged, so rejected tags run together with the
                // text around them.
                sb.Append(text, t.Start, t.Length);
                continue;
            }
            Flush();
            switch (t.Kind)
            {
                // Pop can't hit an empty stack, since Match accepts a closing tag only together
                // with an earlier opening one, which has been pushed by now.
                case TagKind.Color: if (t.Closing) colors.Pop(); else colors.Push(t.Color); break;
                case TagKind.Size: if (t.Closing) sizes.Pop(); else sizes.Push(t.Number); break;
                // A depth count is enough where a tag carries no value: text stays bold until the
                // outermost pair closes.
                case TagKind.Bold: bold += t.Closing ? -1 : 1; break;
                case TagKind.Italic: italic += t.Closing ? -1 : 1; break;
                // Alpha has no stack: a new tag replaces the old value, and closing returns to
                // null, not to the previous alpha.
                case TagKind.Alpha: alpha = t.Closing ? null : t.Number; break;
            }
            style = new RichTextRun("", colors.Count > 0 ? colors.Peek() : null, bold > 0, italic > 0, sizes.Count > 0 ? sizes.Peek() : null, alpha);
        }
        Flush();
    }

    /// <summary>The text without its valid tags (what would be drawn).</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var run in Parse(text)) sb.Append(run.Text);
        return sb.ToString();
    }

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<') { i++; continue; }
            var end = text.IndexOf('>', i + 1);
            // Without a further '>' no tag can be completed, so the rest is literal.
            if (end < 0) break;
            var next = text.IndexOf('<', i + 1);
            // Restarts at the later '<', so a stray one doesn't swallow a real tag: in "1 < 2 <b>"
            // the scan moves from index 2 to 6 and finds the bold tag.
            if (next >= 0 && next < end) { i = next; continue; }
            if (TryReadTag(text.AsSpan(i + 1, end - i - 1), out var tag))
            {
                if (i > start) tokens.Add(new Token(start, i - start, TagKind.None, false, default, 0f));
                tokens.Add(tag with { Start = i, Length = end - i + 1 });
                start = end + 1;
            }
            // After a malformed tag, start stays put, so its characters join the surrounding
            // literal token.
            i = end + 1;
        }
        if (start < text.Length) tokens.Add(new Token(start, text.Length - start, TagKind.None, false, default, 0f));
        return tokens;
    }

    // Pairs opening and closing tags kind by kind; alpha openings stand alone.
    private static bool[] Match(List<Token> tokens)
    {
        var valid = new bool[tokens.Count];
        var open = new Dictionary<TagKind, Stack<int>>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == TagKind.None) continue;
            if (t.Kind == TagKind.Alpha && !t.Closing) { valid[i] = true; continue; }
            if (!open.TryGetValue(t.Kind, out var stack)) open[t.Kind] = stack = new Stack<int>();
            if (!t.Closing) { stack.Push(i); continue; }
            if (t.Kind == TagKind.Alpha)
            {
                valid[i] = HasOpenAlpha(tokens, valid, i);
                continue;
            }
            if (stack.Count == 0) continue;
            // Pairs with the innermost opening. In "<b>x<b>y</b>" the second opening is matched
            // and the first stays false, hence literal.
            valid[stack.Pop()] = true;
            valid[i] = true;
        }
        return valid;
    }

    /// <summary>
    /// Looks back to the nearest accepted alpha tag, relying on Match having settled all earlier
    /// entries. A second closing alpha in a row finds a closing one and is refused.
    /// </summary>
    private static bool HasOpenAlpha(List<Token> tokens, bool[] valid, int index)
    {
        for (var j = index - 1; j >= 0; j--)
        {
            if (tokens[j].Kind != TagKind.Alpha || !valid[j]) continue;
            return !tokens[j].Closing;
        }
        return false;
    }

    /// <summary>
    /// Receives the text between the brackets; Start and Length are left at 0 for Tokenize to fill
    /// in.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> body, out Token tag)
    {
        tag = default;
        var closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        var eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).Trim();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim().Trim('"').Trim('\'');
        // Kept apart from the value's length so that "<b=>" is refused although its value is
        // empty.
        var hasValue = eq >= 0;
        var kind = name.Equals("color", StringComparison.OrdinalIgnoreCase) ? TagKind.Color
            : name.Equals("b", StringComparison.OrdinalIgnoreCase) ? TagKind.Bold
            : name.Equals("i", StringComparison.OrdinalIgnoreCase) ? TagKind.Italic
            : name.Equals("size", StringComparison.OrdinalIgnoreCase) ? TagKind.Size
            : name.Equals("alpha", StringComparison.OrdinalIgnoreCase) ? TagKind.Alpha
            : TagKind.None;
        if (kind == TagKind.None) return false;
        if (closing)
        {
            if (hasValue) return false;
            tag = new Token(0, 0, kind, true, default, 0f);
            return true;
        }
        switch (kind)
        {
            case TagKind.Bold or TagKind.Italic:
                if (hasValue) return false;
                tag = new Token(0, 0, kind, false, default, 0f);
                return true;
            case TagKind.Color:
                if (!TryParseColor(value, out var c)) return false;
                tag = new Token(0, 0, kind, false, c, 0f);
                return true;
            case TagKind.Size:
                // The negated comparison also rejects NaN, which float parsing accepts.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0f) || float.IsInfinity(size)) return false;
                tag = new Token(0, 0, kind, false, default, size);
                return true;
            default:
                // Only alpha reaches this branch. The value must be '#' and two characters: "#80"
                // gives 128 / 255, about 0.502.
                if (value.Length != 3 || value[0] != '#' || !byte.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var a)) return false;
                tag = new Token(0, 0, kind, false, default, a / 255f);
                return true;
        }
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length == 0) return false;
        if (value[0] != '#') return Named.TryGetValue(value.ToString(), out color);
        if (value.Length is 4 or 5)
        {
            Span<char> wide = stackalloc char[1 + (value.Length - 1) * 2];
            wide[0] = '#';
            // Doubles each digit of the short form, so "#F80" becomes "#FF8800"; four digits
            // expand to eight in the same way.
            for (var i = 1; i < value.Length; i++) wide[2 * i - 1] = wide[2 * i] = value[i];
            return Color.TryParseHex(wide.ToString(), out color);
        }
        return Color.TryParseHex(value.ToString(), out color);
    }
}
