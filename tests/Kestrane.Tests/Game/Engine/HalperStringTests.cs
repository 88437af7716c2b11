/*
 * Tests the text, time, colour and path helpers, mostly with tables of input and expected output.
 * None of them needs a harness. The one piece of shared state touched is the current culture,
 * which TimeTexts_UseFixedFormats_WhateverTheCulture changes and puts back. Several cases pin down
 * what happens to empty or malformed input, which callers have to expect.
 */
using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;

namespace Kestrane.Tests.Game.Engine;

public sealed class HalperStringTests
{
    /// <summary>
    /// Only the first run of digits counts, so "ch12_a3" gives 12 and the 3 is ignored. Text
    /// without digits gives -1.
    /// </summary>
    [Theory]
    [InlineData("ch12_a3", 12)]
    [InlineData("no digits", -1)]
    [InlineData("", -1)]
    [InlineData("007", 7)]
    public void ExtractIntNumber_ReadsTheFirstDigitRun(string text, int expected)
        => Assert.Equal(expected, HalperString.extractIntNumber(text));

    /// <summary>
    /// The number of zeros follows from the value, not from the length of its text. -3 is below 10
    /// and gets as many as 5 does, placed before the minus sign: two for three digits, giving
    /// "00-3".
    /// </summary>
    [Theory]
    [InlineData(5, 3, "005")]
    [InlineData(42, 3, "042")]
    [InlineData(5, 2, "05")]
    [InlineData(123, 3, "123")]
    [InlineData(5, 1, "5")]
    [InlineData(-3, 2, "0-3")]
    [InlineData(-3, 3, "00-3")]
    public void AddZeros_PadsByTheTwoRules(int value, int digits, string expected)
        => Assert.Equal(expected, HalperString.addZeros(value, digits));

    /// <summary>
    /// 3675 seconds are 1 hour, 1 minute and 15 seconds; the hour is left out, so the text equals
    /// that of 75 seconds. The parts are not padded.
    /// </summary>
    [Theory]
    [InlineData(75, ":", "1:15:0")]
    [InlineData(3675, ":", "1:15:0")]
    [InlineData(59, " - ", "0 - 59 - 0")]
    public void FormatedTimeMSM_DropsHours(int seconds, string separator, string expected)
        => Assert.Equal(expected, HalperString.getFormatedTimeMSM(seconds, separator));

    /// <summary>
    /// Only strings of length zero are removed; a single space stays.
    /// </summary>
    [Fact]
    public void ExtractNoneEmptyLines_KeepsBlankOnlyEntries()
        => Assert.Equal(["a", " ", "b"], HalperString.extractNoneEmptyLines(["a", "", " ", "", "b"]));

    [Fact]
    public void FirstLetter_ChangesOnlyTheFirstCharacter()
    {
        Assert.Equal("ChApitre", HalperString.upperFirstLetter("chApitre"));
        Assert.Equal("cHAP", HalperString.lowerFirstLetter("CHAP"));
        // There is no first character to change, so empty text throws and callers must check for
        // it.
        Assert.Throws<ArgumentException>(() => HalperString.upperFirstLetter(""));
    }

    [Theory]
    [InlineData(true, "07-03-2024")]
    [InlineData(false, "7-3-2024")]
    public void FrDate_DayMonthYear(bool addZeros, string expected)
        => Assert.Equal(expected, HalperTime.formatFrDate(new DateTime(2024, 3, 7, 9, 5, 0), addZeros));

    [Fact]
    public void TimeTexts_UseFixedFormats_WhateverTheCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // This culture uses another calendar by default, so a format that followed the current
        // culture would show a different year.
        CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
        try
        {
            var t = new DateTime(2024, 3, 7, 9, 5, 0);
            Assert.Equal("2024-3-7_9-5", HalperTime.formatFullDate(t));
            Assert.Equal("09h05", HalperTime.formatHourMin(t, 'h'));
            Assert.Equal("07-03-2024", HalperTime.formatFrDate(t, true));
            Assert.Equal("0.5;1;0;1", HalperColor.parse(new Color(0.5f, 1f, 0f, 1f)));
        }
        finally
        {
            // Restored in finally, so a failed assertion does not leave the culture changed for
            // later code on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Magenta, 1;0;1;1, is the answer for empty text, for three parts and for a part that is no
    /// number. One bad part discards the whole colour.
    /// </summary>
    [Theory]
    [InlineData("", 1f, 0f, 1f, 1f)]
    [InlineData("1;0;1", 1f, 0f, 1f, 1f)]
    [InlineData("1;0.5;0;1", 1f, 0.5f, 0f, 1f)]
    [InlineData("0.25;0;0;0.5", 0.25f, 0f, 0f, 0.5f)]
    [InlineData("1;x;0;1", 1f, 0f, 1f, 1f)]
    public void ColorParse_ReadsFourPartsOrGivesMagenta(string text, float r, float g, float b, float a)
        => Assert.Equal(new Color(r, g, b, a), HalperColor.parse(text));

    [Fact]
    public void ColorHelpers_ConvertAndMoveAlpha()
    {
        // Channels are given from 0 to 255 and limited to that range: 300 becomes 1, -5 becomes 0,
        // and 51 / 255 is 0.2.
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), HalperColor.rgbToColor(300f, -5f, 51f, 255f));
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(c with { A = 0.9f }, HalperColor.setAlpha(c, 0.9f));
        Assert.Equal(0.2f, HalperColor.multAlpha(c, 0.5f).A, 5);
        Assert.Equal(0.5f, HalperColor.towardAlpha(c, 1f, 0.1f).A, 5);
        // The step of 0.1 would reach 1.05, but the alpha stops at its target.
        Assert.Equal(1f, HalperColor.towardAlpha(c with { A = 0.95f }, 1f, 0.1f).A, 5);
        Assert.Equal(0.3f, HalperColor.towardAlpha(c, 0f, 0.1f).A, 5);
    }

    [Fact]
    public void GenerateUniqId_IsTheStandardLowerCaseGuidText()
    {
        var id = HalperNatives.generateUniqId();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.NotEqual(id, HalperNatives.generateUniqId());
    }

    /// <summary>
    /// Backslashes become slashes, and a last part with an extension is cut off. "a/b" has none and
    /// stays whole, and the leading dot of ".hidden" does not make it a file name.
    /// </summary>
    [Theory]
    [InlineData(@"C:\folder\file.txt", "C:/folder")]
    [InlineData("C:/folder/", "C:/folder")]
    [InlineData("a/b", "a/b")]
    [InlineData(".hidden/", ".hidden")]
    public void CleanPathFromFile_DropsTheFileNameAndOneTrailingSlash(string path, string expected)
        => Assert.Equal(expected, HalperIO.cleanPathFromFile(path));

    /// <summary>
    /// Trailing slashes are skipped before the last part is read. A dot folder higher up, as in
    /// "a/.b/c/", does not count.
    /// </summary>
    [Theory]
    [InlineData("a/b/.git//", true)]
    [InlineData(@"a\b\.cache", true)]
    [InlineData("a/.b/c/", false)]
    public void IsLastFolderDotFolder_TestsTheLastPart(string path, bool expected)
        => Assert.Equal(expected, HalperIO.isLastFolderDotFolder(path));

    [Fact]
    public void IsLastFolderInPath_TestsTheCleanedPath()
    {
        Assert.True(HalperIO.isLastFolderInPath(@"C:\game\saves\slot.dat", "saves"));
        // Cleaning turns the path into "C:/game/saves" first, so the file name can't match.
        Assert.False(HalperIO.isLastFolderInPath(@"C:\game\saves\slot.dat", "slot.dat"));
    }
}
