/*
 * Boots the game against a temporary data folder and checks two outcomes: obstacles among the data
 * paths are moved aside and the title still comes, while a scene that cannot be loaded stops the
 * start with a message. Boot builds the runtime from the repository's content, and the tests step
 * it until the title is interactive or a quit is requested. Assets are static, so the constructor
 * sets them before any boot and Dispose clears them.
 */
using Kestrane.Desktop;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;
using Kestrane.Platform.Services;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

/// <summary>The real boot over data folders with paths in the way, and over a broken module scene.</summary>
public sealed class StartupFaultTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();

    public StartupFaultTests() => Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));

    public void Dispose()
    {
        SystemInfo.ProcRoot = "/proc";
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The caller owns the runtime and must dispose it before the data folder is deleted. Without a
    /// build list the scenes are the repository's own.
    /// </summary>
    private Runtime Boot(IReadOnlyList<(string Name, ISceneSource Source)>? buildList = null) => Runtime.Start(new RuntimeOptions
    {
        FirstScene = "game",
        BuildList = buildList ?? DesktopScenes.CreateBuildList(RepositoryContent.Folder),
        Paths = AppPaths.Under(_data.Path),
        HookAssemblies = DesktopScenes.ComponentAssemblies,
        ContentRoot = RepositoryContent.Folder,
    });

    /// <summary>
    /// The pattern gives false while the controller or its panel is still null, so this can be
    /// polled from the first frame.
    /// </summary>
    private static bool IsTitleInteractive() =>
        KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true };

    /// <summary>
    /// A trailing slash makes the obstacle a folder; without it the obstacle is a file.
    /// </summary>
    public static TheoryData<string, string> PathsInTheWay => new()
    {
        { "the save is a folder", "kstSave.save/" },
        { "the unreadable saves folder is a file", "saveBackups/unreadable" },
        { "the preferences are a folder", "config/preferences.json/" },
    };

    [Theory]
    [MemberData(nameof(PathsInTheWay))]
    public void APathInTheWay_IsSetAsideAndTheTitleComes(string _, string path)
    {
        var full = Path.Combine(_data.Path, path);
        // The inner folder keeps the obstacle from being empty, so it cannot be cleared by
        // removing an empty directory.
        if (path.EndsWith('/')) Directory.CreateDirectory(Path.Combine(full, "inside"));
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, "in the way");
            // An unreadable save makes the manager use the unreadable folder.
            File.WriteAllBytes(Path.Combine(_data.Path, "kstSave.save"), [1, 2, 3]);
        }

        using var rt = Boot();
        rt.StepUntilBackground(IsTitleInteractive);

        Assert.Null(Application.StartFailure);
        // A save must exist once the title is up, although none of these data folders started with
        // a readable one.
        Assert.True(KstSaveManager.manager.hasSave());
        // The obstacles are reported in two wordings, and either one counts.
        Assert.Contains(_log.Entries, e => e.Message.Contains("moved to", StringComparison.Ordinal) || e.Message.Contains("was kept as", StringComparison.Ordinal));
    }

    [Fact]
    public void AModuleSceneWithAnUnknownComponent_StopsTheStartNamingFileObjectAndType()
    {
        var broken = _data.Combine("module-menu.json");
        File.WriteAllText(broken, """{"objects":[{"name":"[menu]","components":[{"type":"MenuControler"}]}]}""");
        // Only module-menu is pointed at the broken file; the other entries pass through
        // unchanged, so the failure can come from that scene alone.
        var buildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder)
            .Select(e => e.Name == "module-menu" ? (e.Name, (ISceneSource)new SceneDocumentSource(e.Name, broken, DesktopScenes.ComponentAssemblies)) : e)
            .ToList();

        using var rt = Boot(buildList);
        // The title never comes here, so the wait is for the quit request, and the failure text is
        // read after it.
        rt.StepUntilBackground(() => Application.IsQuitRequested);

        var failure = Application.StartFailure!;
        Assert.Contains("The game cannot start: its scene 'module-menu' did not load.", failure);
        // The message has to carry the file's full path, the object and the type, enough to find
        // the faulty entry without a debugger.
        Assert.Contains(broken, failure);
        Assert.Contains("unknown component type 'MenuControler' on object '[menu]'", failure);
    }
}
