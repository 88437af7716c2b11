using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;

namespace Kestrane.Bench;

/// <summary>A runtime, preferences and a fresh save domain over a temporary folder, for the save benchmarks; disposing
/// it resets the domain, stops the runtime and deletes the folder.</summary>
public sealed class SaveBenchHost : IDisposable
{
    private readonly Runtime _runtime;

    /// <summary>The temporary folder the save files go to.</summary>
    public string Dir { get; }

    /// <summary>The save manager of the fresh domain.</summary>
    public KstSaveManager Manager { get; }

    public SaveBenchHost(string prefix)
    {
        Dir = Directory.CreateTempSubdirectory(prefix).FullName;
        _runtime = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(Dir) });
        Preferences.Use(new PreferenceStore(Path.Combine(Dir, "prefs.json")));
        KstSaveManager.initDomain();
        Manager = KstSaveManager.manager;
    }

    public void Dispose()
    {
        KstSaveManager.initDomain();
        _runtime.Dispose();
        Directory.Delete(Dir, recursive: true);
    }
}
