/*
 * Loads the shipped map settings through the desktop asset system and checks their tuning, then
 * hands spoiled copies of the same JSON straight to the reader, which must refuse them. The bad
 * cases start from the file on disk, so a field renamed there has to be renamed in the inline data
 * too. A last test loads each data entry of the catalog.
 */
using System.Text.Json.Nodes;
using Kestrane.Desktop;
using Kestrane.Game.Map.Background;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

// The map's tuning asset: the zoom factor and speeds that the chapter divides by must be authored above 0.
public sealed class MapMainSettingsTests
{
    private static readonly string ShippedPath = Path.Combine(RepositoryContent.Folder, "settings", "map_main.json");

    [Fact]
    public void TheShippedMapSettings_ZoomInOnAFirstVisit_AndBothBlendsEnd()
    {
        var settings = (MapMainSettings)DesktopAssets.Create(RepositoryContent.Folder)!.LoadNow("settings/map_main");

        Assert.True(settings.mapZoomFactor > 1f);
        // One divided by the speed is the blend's length, so speeds from 1/3 to 4 pass; zero gives
        // infinity and fails.
        Assert.InRange(1f / settings.mapZoomAnimSpeed, 0.25f, 3f);
        Assert.InRange(1f / settings.mapDezoomAnimSpeed, 0.25f, 3f);
    }

    [Theory]
    [InlineData("mapZoomFactor", null)]
    [InlineData("mapZoomAnimSpeed", "0")]
    [InlineData("mapDezoomAnimSpeed", "-1")]
    [InlineData("mapZoomOnChapterEnterAnimSpeed", "0")]
    public void ASpeedOrFactorLeftOutOrNotAboveZero_IsRefusedAtLoad_NamingTheFileAndTheField(string field, string? value)
    {
        var json = JsonNode.Parse(File.ReadAllText(ShippedPath))!.AsObject();
        // Removal comes first, so a null value leaves the field absent; otherwise the parsed
        // number takes its place.
        json.Remove(field);
        if (value is not null) json[field] = JsonNode.Parse(value);

        var error = Assert.Throws<DataAssetException>(() => DataAssetReader.Read<MapMainSettings>(json.ToJsonString(), "settings/map_main.json"));

        // Exactly one diagnostic is expected, so the rest of the shipped file must be valid.
        var fault = Assert.Single(error.Diagnostics);
        Assert.Equal(field, fault.JsonPath);
        Assert.Contains($"settings/map_main.json: {field}: ", error.Message);
    }

    [Fact]
    public void EveryShippedDataAsset_StillLoads()
    {
        var system = DesktopAssets.Create(RepositoryContent.Folder)!;
        foreach (var entry in system.Catalog.Entries.Where(e => e.Kind == "data"))
            Assert.NotNull(system.LoadNow(entry.Address));
    }
}
