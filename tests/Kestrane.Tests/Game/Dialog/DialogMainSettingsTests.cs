/*
 * Checks that the reader of the dialog settings refuses animation speeds of zero or less. Each
 * refusal case starts from the shipped JSON, changes one field in memory and hands the resulting
 * text to the reader, so the file on disk is only read. The last test passes the shipped text
 * through unchanged.
 */
using System.Text.Json.Nodes;
using Kestrane.Game.Dialog;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Dialog;

// The media fades loop until their curve time passes 1: a speed the loops multiply by must be above 0.
public sealed class DialogMainSettingsTests
{
    private static readonly string ShippedPath = Path.Combine(RepositoryContent.Folder, "dialogs", "main_settings.json");

    [Theory]
    [InlineData("mediaFadeInAnimSpeed", "0")]
    [InlineData("mediaFadeOutAnimSpeed", null)]
    [InlineData("mediaFadeInFromMapAnimSpeed", "0")]
    [InlineData("mediaFadeInFromCrystalSpeed", "-0.5")]
    [InlineData("flashInAnimSpeed", "0")]
    [InlineData("flashOutAnimSpeed", "0")]
    [InlineData("choicesBackgroundFadeInAnimSpeed", "0")]
    public void AFadeSpeedNotAboveZero_IsRefusedAtLoad_NamingTheFileAndTheField(string field, string? value)
    {
        var json = JsonNode.Parse(File.ReadAllText(ShippedPath))!.AsObject();
        // Removing the field first serves both kinds of case: a null value leaves it absent, while
        // "-0.5" is parsed and put back as a JSON number, not as a string.
        json.Remove(field);
        if (value is not null) json[field] = JsonNode.Parse(value);

        var error = Assert.Throws<DataAssetException>(() => DataAssetReader.Read<DialogMainSettings>(json.ToJsonString(), "dialogs/main_settings.json"));

        // Single also demands that no other field is reported, so the rest of the shipped file has
        // to be valid for these cases to pass.
        Assert.Equal(field, Assert.Single(error.Diagnostics).JsonPath);
        Assert.Contains($"dialogs/main_settings.json: {field}: ", error.Message);
    }

    [Fact]
    public void TheShippedSettings_Load()
        => Assert.True(DataAssetReader.Read<DialogMainSettings>(File.ReadAllText(ShippedPath), "dialogs/main_settings.json").mediaFadeInAnimSpeed > 0f);
}
