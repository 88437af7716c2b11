/*
 * Checks that a material file is loaded through the catalog and the asset system, and that faulty
 * files are refused with a useful message. Load writes the given JSON and a one-entry catalog into
 * this test's own temp directory, then loads the fixed address.
 */
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;

namespace Kestrane.Tests.Platform.Rendering;

public sealed class MaterialLoaderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kst-materials-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A new AssetSystem is built on each call, so the result comes from the JSON just written.
    /// </summary>
    private object Load(string json)
    {
        File.WriteAllText(Path.Combine(_dir, "m.json"), json);
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), """{ "version": 1, "assets": [ { "address": "materials/flash", "path": "m.json", "kind": "material" } ] }""");
        return new AssetSystem(AssetCatalog.Load(Path.Combine(_dir, "catalog.json"), _dir)).LoadNow("materials/flash");
    }

    [Fact]
    public void AMaterial_TakesItsShadersDefaults_AndTheAuthoredValues()
    {
        var material = Assert.IsType<Material>(Load("""{ "shader": "Kestrane/Flash", "floats": { "_s2": 0.5 }, "colors": { "_Color": "#FF000080" } }"""));

        // The name is the last part of the address "materials/flash", not the file name "m.json".
        Assert.Equal(("flash", Shader.Flash), (material.Name, material.Shader.Name));
        // The JSON leaves out "_s", so its 0 comes from the shader. The alpha byte 80 is 128 / 255
        // ≈ 0.502, which equals 0.5 to two decimals.
        Assert.Equal((0f, 0.5f), (material.GetFloat("_s"), material.GetFloat("_s2")));
        Assert.Equal(0.5f, material.Color.A, 2);
        Assert.True(material.HasProperty("_Tex2"));
    }

    [Theory]
    [InlineData("""{ "shader": "Kestrane/Nowhere" }""", "no shader named 'Kestrane/Nowhere'")]
    [InlineData("""{ "shader": "Kestrane/Flash", "floats": { "_Speed": 1 } }""", "has no property '_Speed'")]
    [InlineData("""{ "floats": {} }""", "with a \"shader\" name")]
    [InlineData("""{ "shader": "Kestrane/Flash", "textures": {} }""", "unknown key 'textures'")]
    public void AFaultyMaterial_IsRefused_NamingTheFileAndTheFault(string json, string fault)
    {
        var error = Assert.Throws<AssetLoadException>(() => Load(json));
        Assert.Contains("materials/flash", error.Message);
        Assert.Contains(fault, error.Message);
    }
}
