/*
 * Checks that DataAssetReader turns JSON into a GameSettings object, and that its errors say where
 * the fault is. Good documents are compared field by field with the values GameSettings sets
 * itself; bad ones must raise DataAssetException, whose Diagnostics carry one entry per fault.
 * Asset references go through an optional resolver, played here by FixedAssets.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Platform.Serialization.Fixtures;
using Xunit;

namespace Kestrane.Tests.Platform.Serialization;

public class DataAssetReaderTests
{
    /// <summary>
    /// Serves only as a label in error messages, since the JSON itself is passed as a string.
    /// Within this class the name hides System.IO.Path.
    /// </summary>
    private const string Path = "content/settings/game.json";

    [Fact]
    public void Read_SettingsDocument_SetsGivenFieldsAndKeepsConstructorValues()
    {
        const string json = """
            {
              "Volume": 35, "Fullscreen": true, "Resolution": {"x": 1920, "y": 1080},
              "Accent": [0.5, 0.25, 1], "StartMood": "Bright", "Price": 9.99,
              "Tuning": { "Speed": 4.5, "Tags": ["a", "b"] }, "_gamma": 2.2
            }
            """;

        var s = DataAssetReader.Read<GameSettings>(json, Path);

        Assert.Equal(35, s.Volume);
        Assert.True(s.Fullscreen);
        // Language and Brightness are absent from the document, so they show the values from the
        // field initialisers.
        Assert.Equal("en", s.Language);
        Assert.Equal((byte)128, s.Brightness);
        Assert.Equal(new Vector2(1920, 1080), s.Resolution);
        // Three numbers give red, green and blue; alpha becomes 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), s.Accent);
        Assert.Equal(Mood.Bright, s.StartMood);
        Assert.Equal(9.99m, s.Price);
        Assert.Equal(4.5f, s.Tuning.Speed);
        // The GameSettings initialiser sets this label, while a new Tuning would say "default".
        // The reader must therefore fill the existing Tuning object instead of replacing it.
        Assert.Equal("ctor", s.Tuning.Label);
        Assert.Equal(["a", "b"], s.Tuning.Tags);
        Assert.Equal(2.2, s.Gamma);
        Assert.Null(s.Preset);
    }

    [Fact]
    public void Read_WhenFaulty_ListsEveryFaultWithPathAndSuggestion()
    {
        const string json = """{ "Volum": 1, "Brightness": 300, "StartMood": 3, "Tuning": { "Speed": "fast" }, "Language": 5 }""";

        var ex = Assert.Throws<DataAssetException>(() => DataAssetReader.Read<GameSettings>(json, Path));

        // Reading goes on after a fault, and the entries follow document order, which the indexes
        // below rely on. 300 exceeds a byte, and 3 falls in the gap between the Mood values 1 and
        // 5.
        Assert.Equal(["Volum", "Brightness", "StartMood", "Tuning.Speed", "Language"], ex.Diagnostics.Select(d => d.JsonPath));
        Assert.All(ex.Diagnostics, d => Assert.Equal(Path, d.SourcePath));
        Assert.Equal("Volume", ex.Diagnostics[0].Suggestion);
        Assert.Contains("out of range for Byte (0 to 255)", ex.Diagnostics[1].Message);
        Assert.Contains("not a defined value of Mood", ex.Diagnostics[2].Message);
        Assert.Contains("expected a number (Single)", ex.Diagnostics[3].Message);
        Assert.Contains($"{Path}: Volum: GameSettings has no serialized field 'Volum' (did you mean 'Volume'?)", ex.Message);
    }

    [Fact]
    public void Read_AssetReference_WithoutAssetLayer_IsAnError()
    {
        var ex = Assert.Throws<DataAssetException>(() => DataAssetReader.Read<GameSettings>("""{"Preset": {"asset": "tunings/fast"}}""", Path));

        Assert.Contains("Preset: no asset layer to resolve 'tunings/fast'", ex.Message);
    }

    [Fact]
    public void Read_AssetReference_UsesResolver()
    {
        var fast = new Tuning { Speed = 9f };
        var resolver = new FixedAssets(("tunings/fast", fast));

        var s = DataAssetReader.Read<GameSettings>("""{"Preset": {"asset": "tunings/fast"}}""", Path, resolver);

        // The field receives the resolver's own instance, not a copy.
        Assert.Same(fast, s.Preset);
        var ex = Assert.Throws<DataAssetException>(() => DataAssetReader.Read<GameSettings>("""{"Preset": {"asset": "nope"}}""", Path, resolver));
        Assert.Contains("Preset: no asset 'nope'", ex.Message);
    }

    [Fact]
    public void Read_InvalidJson_NamesFileAndLine()
    {
        var ex = Assert.Throws<DataAssetException>(() => DataAssetReader.Read<GameSettings>("{\n  \"Volume\": ,\n}", Path));

        Assert.Contains(Path, ex.Message);
        Assert.Contains("line 2", ex.Message);
    }
}
