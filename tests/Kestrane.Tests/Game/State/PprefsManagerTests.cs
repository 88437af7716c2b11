/*
 * Verifies that an installation identifier is created once, stored in the preference file and read
 * again on later launches. Launch imitates a program start over a file in a temporary folder, and
 * tests seed or inspect that file through separate stores. The identifier is static, so it must be
 * reset between launches and after each test.
 */
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class PprefsManagerTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose()
    {
        // Clears the static identifier so it cannot reach the next test.
        PprefsManager.initDomain();
        _tmp.Dispose();
    }

    // One launch: a runtime over the same preference file, running the load-time reset and then create.
    private string Launch()
    {
        using var rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Path) });
        // A new store reads the file again, so a second launch can know the identifier only from
        // disk.
        Preferences.Use(new PreferenceStore(_tmp.Combine("prefs.json")));
        PprefsManager.initDomain();
        Assert.Equal("", PprefsManager.uniq);
        PprefsManager.create();
        return PprefsManager.uniq;
    }

    [Fact]
    public void Create_WithoutIdentifier_GeneratesOneAndKeepsItAcrossLaunches()
    {
        var first = Launch();
        var second = Launch();

        Assert.True(Guid.TryParseExact(first, "D", out _));
        Assert.Equal(36, first.Length);
        Assert.Equal(first, second);
        // Read through another store, which proves the value was written to the file.
        Assert.Equal(first, new PreferenceStore(_tmp.Combine("prefs.json")).GetString("ppref_uniq"));
    }

    [Fact]
    public void Create_WithStoredIdentifier_ReadsIt()
    {
        var seeded = new PreferenceStore(_tmp.Combine("prefs.json"));
        seeded.SetString("ppref_uniq", "install-42");
        // Launch opens its own store, so unsaved values would be missed.
        seeded.Save();

        // A stored text is taken as it is, even when it is not a GUID.
        Assert.Equal("install-42", Launch());
    }

    [Fact]
    public void Create_WhenTheKeyHoldsNoText_ReplacesItWithAWarning()
    {
        var seeded = new PreferenceStore(_tmp.Combine("prefs.json"));
        // An integer under this key cannot serve as the identifier, so a new one is generated.
        seeded.SetInt("ppref_uniq", 7);
        seeded.Save();
        using var log = new LogRecorder();

        var uniq = Launch();

        Assert.Equal(36, uniq.Length);
        Assert.Contains("ppref_uniq", Assert.Single(log.Warnings).Message);
    }

    [Fact]
    public void PpSetFlushes_AndPpGetFallsBackToItsDefault()
    {
        using var rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Path) });
        Preferences.Use(new PreferenceStore(_tmp.Combine("prefs.json")));

        PprefsManager.ppSet("k", "v");

        // The test never calls Save, so ppSet must have written the file itself.
        Assert.Equal("v", new PreferenceStore(_tmp.Combine("prefs.json")).GetString("k"));
        Assert.Equal("v", PprefsManager.ppGet("k"));
        Assert.Equal("", PprefsManager.ppGet("absent"));
        Assert.Equal("d", PprefsManager.ppGet("absent", "d"));
    }
}
