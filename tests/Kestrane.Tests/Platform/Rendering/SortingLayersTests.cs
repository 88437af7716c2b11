/*
 * Checks the reading of the sorting layer file, whose list order gives the drawing order from back
 * to front. Most tests write a small file into a temp folder and load it; one loads the project's
 * own settings file. Failures must name the file and the fault, so the tests compare parts of the
 * message as well as the exception type.
 */
using Kestrane.Platform.Rendering;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Rendering;

public class SortingLayersTests
{
    [Fact]
    public void Load_ReadsTheLayersBackToFront()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("sorting_layers.json");
        File.WriteAllText(path, """{"layers": ["Default", "MapElemBG", "Avatar", "MapElemFG"]}""");

        var layers = SortingLayers.Load(path);

        Assert.Equal(["Default", "MapElemBG", "Avatar", "MapElemFG"], layers.Names);
        // The order is the zero-based place in the list, so the third name gives 2.
        Assert.Equal(2, layers.GetOrder("Avatar"));
        var ex = Assert.Throws<ArgumentException>(() => layers.GetOrder("Sky"));
        Assert.Contains("'Sky'", ex.Message);
        Assert.Contains(path, ex.Message);
    }

    /// <summary>
    /// Reads the real settings file, so renaming or reordering these three layers there fails this
    /// test. Only their relative order counts; other layers may stand between them.
    /// </summary>
    [Fact]
    public void TheProjectFile_HoldsTheLayersTheGameNames()
    {
        var layers = SortingLayers.Load(Path.Combine(RepositoryContent.Folder, "settings", "sorting_layers.json"));

        Assert.True(layers.GetOrder("MapElemBG") < layers.GetOrder("Avatar"));
        Assert.True(layers.GetOrder("Avatar") < layers.GetOrder("MapElemFG"));
    }

    /// <summary>
    /// Each row breaks one rule. The index in "layers"[1] counts from zero and points at the 3, and
    /// the last row is cut off before its brackets close, so it fails as JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"layers": ["Default", "A", "A"]}""", "'A' is listed twice")]
    [InlineData("""{"layers": ["A"]}""", "must hold the layer \"Default\"")]
    [InlineData("""{"layers": ["Default", 3]}""", "\"layers\"[1] must be a name")]
    [InlineData("""{"layer": ["Default"]}""", "expected an object with a \"layers\" array")]
    [InlineData("""{"layers": ["Default"], "extra": 1}""", "unknown key \"extra\"")]
    [InlineData("""{"layers": ["Default" """, "not valid JSON")]
    public void Load_WhenFileIsBad_NamesTheFileAndTheFault(string json, string fault)
    {
        using var folder = new TempFolder();
        var path = folder.Combine("sorting_layers.json");
        File.WriteAllText(path, json);

        var ex = Assert.Throws<InvalidDataException>(() => SortingLayers.Load(path));

        Assert.Contains(path, ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void Load_WhenFileMissing_SaysHowToCreateIt()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("none.json");

        var ex = Assert.Throws<FileNotFoundException>(() => SortingLayers.Load(path));

        Assert.Contains(path, ex.Message);
        // Besides the path, the message must show the key that a new file needs.
        Assert.Contains("\"layers\"", ex.Message);
    }
}
