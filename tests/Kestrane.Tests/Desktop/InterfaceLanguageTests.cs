/*
 * Boots the game on the repository's content, switches its language twice and compares label texts
 * after each switch. The constructor installs the assets before the test boots anything, and
 * Dispose takes them out again. Label reads what a scene's object holds, while Ui asks the string
 * table directly, so the two can be checked against each other.
 */
using Kestrane.Desktop;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

/// <summary>The labels outside the menu (the loading screen's, the map's title) follow the interface language.</summary>
public sealed class InterfaceLanguageTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly LogRecorder _log = new();

    public InterfaceLanguageTests() => Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));

    public void Dispose()
    {
        Assets.Use(null);
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Single throws unless exactly one label in the scene's object trees has this name, so a
    /// renamed or duplicated object fails the test here.
    /// </summary>
    private static string Label(string scene, string name)
        => SceneManager.GetSceneByName(scene)!.RootObjects.SelectMany(r => r.GetComponentsInChildren<TextLabel>(true)).Single(l => l.GameObject.Name == name).Text;

    private static string Ui(string key) => LocalizedStrings.GetString("ui", key);

    [Fact]
    public void TheLoadingScreenAndTheMapTitle_ShowTheSelectedLanguage_AndFollowItsChanges()
    {
        using var rt = ContentGame.Boot(_data.Path);
        rt.StepUntilBackground(() => KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true });
        KstQueries.setLocaleCode(eLocale.ru);
        rt.StepFrames(2, TestRuntime.Frame);
        Assert.Equal("Загрузка…", Label("screen-loading", "label-loading"));
        Assert.Equal("Загрузка…", Label("screen-loading", "label-switch"));

        KstQueries.getMenuController()!.startingHomePanel!.startBtn!.GetComponent<Button>()!.OnClick.Invoke();
        rt.StepUntilBackground(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());
        Assert.Equal("Глава 0 · Тесей", Label("ch0_the", "Chapter Title"));

        KstQueries.setLocaleCode(eLocale.de);
        rt.StepFrames(2, TestRuntime.Frame);
        Assert.Equal("Kapitel 0 · Thesee", Label("ch0_the", "Chapter Title"));
        // The label is matched with the string table first, then the table with a literal:
        // together they prove that the label reads "Wird geladen…" and that the table itself has
        // switched to German.
        Assert.Equal(Ui("loading.text"), Label("screen-loading", "label-switch"));
        Assert.Equal("Wird geladen…", Ui("loading.text"));
        Assert.Empty(_log.Errors);
    }
}
