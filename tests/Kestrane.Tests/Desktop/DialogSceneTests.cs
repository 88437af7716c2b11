/*
 * Opens the dialog module scene headless, with a fresh save and an active chapter, and checks what
 * it builds and how it shows one line. The constructor brings the scene to a running state; the
 * test then looks up the controller and its view. The line is made by the test and handed straight
 * to the view, so no dialog is launched and the outcome rests on the presentation, not on the
 * database's text.
 */
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

/// <summary>The dialog module scene of the content folder: its view, ring, choices and avatar icon.</summary>
public sealed class DialogSceneTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly Runtime _rt;
    private readonly LogRecorder _log = new();

    public DialogSceneTests()
    {
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        _rt = Runtime.Start(new RuntimeOptions
        {
            FirstScene = "module-dialog",
            BuildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder),
            Paths = AppPaths.Under(_data.Path),
            HookAssemblies = DesktopScenes.ComponentAssemblies,
            HookFilter = GameHooks.WithoutBoot,
            ContentRoot = RepositoryContent.Folder,
        });
        var init = LocalizedStrings.InitializeAsync(Path.Combine(RepositoryContent.Folder, "strings"));
        // Steps frames until the strings are loaded, as a constructor cannot await; the locale is
        // selected only then.
        _rt.StepUntilBackground(() => init.IsCompleted);
        LocalizedStrings.SelectLocale("fr");
        SaveState = new KstSaveState();
        SaveState.initSaveState();
        // Game code finds the save through this manager, so it must be in place before the chapter
        // wakes.
        KstSaveManager.manager.saveState = SaveState;
        // Dialogs play inside an open chapter.
        var chapter = new GameObject("[chapter]");
        // Activation waits until both fields below are set, so the controller never wakes without
        // its chapter and character.
        chapter.SetActive(false);
        var chapterController = chapter.AddComponent<ChapterController>();
        chapterController.thisChapter = eChapter.un;
        chapterController.thisPerso = eMainPerso.thesee;
        chapter.SetActive(true);
        new GameObject("[engine]").AddComponent<EngineManager>();
        EngineLoader.get().raiseLoadingDone();
        // Eight steps of 0.125 make one second for the scene to set itself up before a test looks
        // at it.
        _rt.StepFrames(8, 0.125f);
    }

    public readonly KstSaveState SaveState;

    public void Dispose()
    {
        // Stopped before the log, the assets and the folder it uses are taken away.
        _rt.Dispose();
        _log.Dispose();
        Assets.Use(null);
        _data.Dispose();
    }

    [Fact]
    public void DialogModule_BuildsItsRingAndChoices_AndShowsALine()
    {
        var controller = KstQueries.getDialogController()!;
        Assert.NotNull(controller.settings);
        Assert.Equal(5, controller.settings!.characterBubbleSettings.Length);
        var view = controller.dialView!;
        Assert.Same(view, GameObject.FindObjectOfType<DialogView>());
        Assert.Equal(3, view.DialogBubblesManager!.DialogBubblesBuffer.Count);
        Assert.Equal(2, view.ChoiceBubblesManager!.choiceBubblesBuffer.Count);
        Assert.NotNull(view.avatarIcon);
        Assert.NotNull(view.DialogMediaContainer);
        Assert.NotNull(view.DialogNoiseBackground);

        // With no dialog launched, the test itself names the first line; the uid is that of the
        // line shown next.
        controller.FirstCurrentPersoLineOfDialog = "l1";
        view.displayNewDialogBubble(new DbDialogLine { uid = "l1", character = ePerso.thesee, text = "Bonjour, Asterion.", asset = "map" });
        _rt.StepFrames(16, 0.125f);

        // The first line shown takes slot 0 of the three bubbles.
        var bubble = view.DialogBubblesManager.DialogBubblesBuffer[0];
        // Checked before the bubble's state, so an exception is reported as itself and not as a
        // bubble that failed to show.
        Assert.Empty(_log.Errors.Select(e => e.Message + " " + e.Exception));
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.visible, bubble.VisibilityState);
        Assert.Equal(1f, bubble.getOpacity());
        Assert.True(bubble.CurrentHeight > 0f);
        Assert.Equal("T", view.avatarIcon!.tmpText!.Text);
        Assert.True(view.avatarIcon.IsVisible);
    }
}
