/*
 * Boots the "game" scene with options parsed from a command line and checks what the developer
 * switches change. Boot passes those options to a Prepare callback that writes preferences, and
 * each test steps the runtime until EngineManager is live before asserting. xUnit builds a new
 * instance per test, so each starts with its own data folder, while the assets and log
 * subscription are static and are reset in Dispose.
 */
using Kestrane.Desktop;
using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

/// <summary>--dev and --save-logs are in the preferences before the first engine object reads them.</summary>
public sealed class DeveloperOptionsBootTests : IDisposable
{
    private readonly TempFolder _data = new();

    public DeveloperOptionsBootTests() => Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));

    public void Dispose()
    {
        LogSaver.UnsubscribeFromLogEvents();
        Assets.Use(null);
        _data.Dispose();
    }

    private Runtime Boot(DesktopOptions options) => Runtime.Start(new RuntimeOptions
    {
        FirstScene = "game",
        BuildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder),
        Paths = AppPaths.Under(_data.Path),
        HookAssemblies = DesktopScenes.ComponentAssemblies,
        ContentRoot = RepositoryContent.Folder,
        Prepare = () => DesktopHost.WriteDeveloperPreferences(options),
    });

    [Fact]
    public void DevAndSaveLogs_TurnTheToolsAndTheCaptureOn_FromTheFirstEngineObject_AndAreStored()
    {
        using (var rt = Boot(DesktopOptions.Parse(["--dev", "--save-logs"])))
        {
            rt.StepUntilBackground(() => EngineManager.isLive());
            Assert.True(DebugController.isAllowed());
            Assert.NotNull(GameObject.FindObjectOfType<DebugController>());
            Assert.True(LogSaver.isSavingLogs);
            Assert.True(LogSaver.isSubscribingToLogEvts);
        }
        // The block above has disposed the runtime, so a new store on the same file shows the
        // values reached disk and not just memory.
        var stored = new PreferenceStore(Path.Combine(_data.Path, "config", "preferences.json"));
        Assert.Equal((1, 1), (stored.GetInt(DebugController.ppref_debugTools), stored.GetInt(KstSavePrefs.ppref_saveLogs)));
    }

    [Fact]
    public void WithoutThem_NothingIsWritten_AndTheToolsStayOff()
    {
        using var rt = Boot(DesktopOptions.Parse([]));
        rt.StepUntilBackground(() => EngineManager.isLive());
        Assert.False(DebugController.isAllowed());
        Assert.Null(GameObject.FindObjectOfType<DebugController>());
        Assert.False(LogSaver.isSavingLogs);
        // Checks for the key itself, because a stored 0 would also leave the tools off yet mean
        // something had been written.
        Assert.False(Preferences.HasKey(DebugController.ppref_debugTools));
    }
}
