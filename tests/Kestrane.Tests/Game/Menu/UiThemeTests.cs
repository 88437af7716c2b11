/*
 * Reads colours from the menu and dialog settings of the content folder and holds them to the
 * contrast floor in UiLayoutCheck. Hex turns the stored strings into colours, and Over flattens a
 * translucent one onto its backdrop before it is measured. The menu test runs once per character,
 * while the bubble test walks the speakers and also asks for a distance from a fixed map colour.
 */
using Kestrane.Platform.Rendering;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The authored colours of menus and bubbles read at a contrast of at least 4.5 : 1 wherever they meet.</summary>
public sealed class UiThemeTests
{
    private static readonly string Content = RepositoryContent.Folder;

    /// <summary>
    /// Takes six or eight hex digits after an optional #; without a fourth byte the colour is
    /// opaque. For example #E8D8B4 gives 232, 216 and 180 over 255, about 0.91, 0.85 and 0.71.
    /// </summary>
    private static Color Hex(string hex)
    {
        var b = Convert.FromHexString(hex.TrimStart('#'));
        return new Color(b[0] / 255f, b[1] / 255f, b[2] / 255f, b.Length > 3 ? b[3] / 255f : 1f);
    }

    /// <summary>
    /// The ground counts as opaque and its own alpha is ignored: a channel of 1 at alpha 0.6 over 0
    /// gives 0.6.
    /// </summary>
    private static Color Over(Color top, Color under)
        => new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1f);

    public static TheoryData<string> Characters() => new() { "thesee", "asterion" };

    [Theory]
    [MemberData(nameof(Characters))]
    public void MenuColours_OfEachCharacter_ReadOnTheBackdropAndOnButtons(string character)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "menu", "main_settings.json")));
        // Single throws when the character is missing or listed twice, so either mistake in the
        // settings fails the test.
        var c = doc.RootElement.GetProperty("characterSettings").EnumerateArray().Single(e => e.GetProperty("character").GetString() == character);
        var main = Hex(c.GetProperty("mainColor").GetString()!);
        var reverse = Hex(c.GetProperty("reverseColor").GetString()!);
        var backdrop = Hex(c.GetProperty("backgroundColor").GetString()!);
        var low = Hex(c.GetProperty("lowOpacityColor").GetString()!);

        Assert.True(UiLayoutCheck.Contrast(main, backdrop) >= UiLayoutCheck.MinContrast, "text on the backdrop");
        Assert.True(UiLayoutCheck.Contrast(main, reverse) >= UiLayoutCheck.MinContrast, "a label on its button");
        Assert.True(UiLayoutCheck.Contrast(Over(low, backdrop), backdrop) >= UiLayoutCheck.MinContrast, "an option not picked");
    }

    [Fact]
    public void EachSpeakersBubble_ReadsAndStandsOutFromTheMap()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "dialogs", "main_settings.json")));
        var map = Hex("#E8D8B4");
        foreach (var s in doc.RootElement.GetProperty("characterBubbleSettings").EnumerateArray())
        {
            var who = s.GetProperty("perso").GetString();
            var font = Hex(s.GetProperty("fontColor").GetString()!);
            var background = Hex(s.GetProperty("backgroundColor").GetString()!);
            Assert.True(UiLayoutCheck.Contrast(font, background) >= UiLayoutCheck.MinContrast, $"{who}'s text on its bubble");
            // Takes the largest difference in a single channel, so one channel about 26 steps of
            // 255 away from the map is enough.
            var apart = Math.Max(Math.Abs(background.R - map.R), Math.Max(Math.Abs(background.G - map.G), Math.Abs(background.B - map.B)));
            Assert.True(apart >= 0.1f, $"{who}'s bubble against the map");
        }
    }
}
