using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Prefs;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private Runtime StartIn(string folder) => Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Combine(folder)) });

    [Fact]
    public void Preferences_WithoutUse_OpenConfigFileAndSaveOnQuit()
    {
        using var rt = StartIn("a");
        Preferences.SetInt("ppref_fpsCap", 60);

        Assert.Equal(_tmp.Combine("a", "config", "preferences.json"), Preferences.Store.FilePath);
        Assert.False(File.Exists(Preferences.DefaultPath));

        rt.RunQuitHooks();

        Assert.Equal(60, new PreferenceStore(Preferences.DefaultPath).GetInt("ppref_fpsCap"));
    }

    [Fact]
    public void Use_BindsStoreForTheRuntimeAndSavesItOnQuit()
    {
        var store = new PreferenceStore(_tmp.Combine("own.json"));
        using var rt = StartIn("a");

        Preferences.Use(store);
        Preferences.SetString("locale", "fr");
        rt.RunQuitHooks();

        Assert.Same(store, Preferences.Store);
        Assert.Equal("fr", new PreferenceStore(_tmp.Combine("own.json")).GetString("locale"));
    }

    [Fact]
    public void Store_InNextRuntime_IsThatRuntimesDefaultAndUnsavedChangesAreReported()
    {
        using (StartIn("a"))
        {
            Preferences.Use(new PreferenceStore(_tmp.Combine("own.json")));
            Preferences.SetInt("k", 1);
        }
        using var log = new LogRecorder();
        using var rt = StartIn("b");

        Assert.Equal(_tmp.Combine("b", "config", "preferences.json"), Preferences.Store.FilePath);
        Assert.False(Preferences.HasKey("k"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(_tmp.Combine("own.json"), warning.Message);

        Preferences.SetInt("k", 2);
        rt.RunQuitHooks();
        Assert.Equal(2, new PreferenceStore(Preferences.DefaultPath).GetInt("k"));
    }
}
