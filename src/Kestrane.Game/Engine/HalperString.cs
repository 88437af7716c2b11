using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrane.Game.Engine;

/// <summary>Text and number formatting.</summary>
public static class HalperString
{
    public static readonly Regex ExtractIntNumberRegExp = new("[0-9]+", RegexOptions.CultureInvariant);

    /// <summary>The first run of digits read as an int, or -1 when there is none.</summary>
    /// <exception cref="OverflowException">When the run does not fit 32 bits.</exception>
    public static int extractIntNumber(string val)
    {
        var match = ExtractIntNumberRegExp.Match(val);
        return match.Success ? int.Parse(match.Value, NumberStyles.None, CultureInfo.InvariantCulture) : -1;
    }

    public static string addZeros(int val, int digit)
    {
        var text = val.ToString(CultureInfo.InvariantCulture);
        if (digit > 1 && val <= 9) text = "0" + text;
        if (digit >= 3 && val < 100) text = "0" + text;
        return text;
    }

    /// <exception cref="ArgumentException">When the text is empty.</exception>
    public static string upperFirstLetter(string v)
    {
        if (string.IsNullOrEmpty(v)) throw new ArgumentException("The text must not be empty.", nameof(v));
        return char.ToUpper(v[0], CultureInfo.CurrentCulture) + v[1..];
    }

    /// <exception cref="ArgumentException">When the text is empty.</exception>
    public static string lowerFirstLetter(string v)
    {
        if (string.IsNullOrEmpty(v)) throw new ArgumentException("The text must not be empty.", nameof(v));
        return char.ToLower(v[0], CultureInfo.CurrentCulture) + v[1..];
    }

    public static string[] extractNoneEmptyLines(string[] lines) => lines.Where(l => l.Length > 0).ToArray();

    public static string getFormatedTimeMSM(int seconds, string separator)
    {
        var span = TimeSpan.FromSeconds(seconds);
        return string.Join(separator,
            span.Minutes.ToString(CultureInfo.InvariantCulture),
            span.Seconds.ToString(CultureInfo.InvariantCulture),
            span.Milliseconds.ToString(CultureInfo.InvariantCulture));
    }
}
