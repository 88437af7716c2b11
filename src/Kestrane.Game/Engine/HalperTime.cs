/*
 * Formats the local clock's date and time. The public methods read DateTime.Now once and pass it
 * to the internal formatters, which depend only on their arguments and not on the current culture.
 */
using System.Globalization;

namespace Kestrane.Game.Engine;

/// <summary>Texts of the device's local date and time.</summary>
public static class HalperTime
{
    public static string getFullDate() => formatFullDate(DateTime.Now);

    public static string getFrDate(bool addZeros) => formatFrDate(DateTime.Now, addZeros);

    public static string getNowHourMin(char separator) => formatHourMin(DateTime.Now, separator);

    /// <summary>
    /// Parts are not zero-padded, so month 3, day 5 at 09:07 ends in 3-5_9-7.
    /// </summary>
    internal static string formatFullDate(DateTime t)
        => string.Create(CultureInfo.InvariantCulture, $"{t.Year}-{t.Month}-{t.Day}_{t.Hour}-{t.Minute}");

    internal static string formatFrDate(DateTime t, bool addZeros)
        => addZeros
            ? t.ToString("dd'-'MM'-'yyyy", CultureInfo.InvariantCulture)
            : string.Create(CultureInfo.InvariantCulture, $"{t.Day}-{t.Month}-{t.Year}");

    internal static string formatHourMin(DateTime t, char separator)
        => t.ToString("HH", CultureInfo.InvariantCulture) + separator + t.ToString("mm", CultureInfo.InvariantCulture);
}
