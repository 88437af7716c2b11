/*
 * Plays dialogs headless in the dialog module scene, with a hand-made save and chapter standing in
 * for the game's own boot. The constructor prepares all this anew for each test, since xUnit makes
 * one instance per test: assets, runtime, strings, save, chapter, then the engine and its
 * loading-done signal. One test launches a dialog by uid and touches its way to the end; the other
 * writes a half-played dialog into the save and resumes it. Both judge by the visible bubbles, the
 * shared save and the recorded errors.
 */
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using PPType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Desktop;

/// <summary>The dialog engine of the content folder's dialog module, playing the shipped database through its presentation.</summary>
public sealed class DialogEngineSceneTests : IDisposable
{
    /// <summary>
    /// Eight steps make one second of game time, so the waits of 16 and 24 steps below last two and
    /// three seconds.
    /// </summary>
    private const float Dt = 0.125f;

    private readonly TempFolder _data = new();
    private readonly Runtime _rt;
    /// <summary>
    /// Field initialisers run before the constructor's body, so the recorder exists before the
    /// runtime starts.
    /// </summary>
    private readonly LogRecorder _log = new();
    private readonly KstSaveState _save;
    private readonly DialogController _dialog;

    public DialogEngineSceneTests()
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
        // A constructor cannot await, so frames are stepped until the task has completed.
        var init = LocalizedStrings.InitializeAsync(Path.Combine(RepositoryContent.Folder, "strings"));
        _rt.StepUntilBackground(() => init.IsCompleted);
        LocalizedStrings.SelectLocale("fr");
        _save = new KstSaveState();
        _save.initSaveState();
        // The game reads and writes the manager's save; sharing the instance lets the tests check
        // through _save what a dialog stored.
        KstSaveManager.manager.saveState = _save;
        var chapter = new GameObject("[chapter]");
        // Kept inactive until chapter and character are set, so whatever runs on activation finds
        // both.
        chapter.SetActive(false);
        var controller = chapter.AddComponent<ChapterController>();
        controller.thisChapter = eChapter.un;
        controller.thisPerso = eMainPerso.thesee;
        chapter.SetActive(true);
        new GameObject("[engine]").AddComponent<EngineManager>();
        EngineLoader.get().raiseLoadingDone();
        _rt.StepFrames(8, Dt);
        _dialog = KstQueries.getDialogController()!;
    }

    public void Dispose()
    {
        // The runtime goes first, while its assets and data folder still exist; the static asset
        // source is cleared so it does not reach the next test.
        _rt.Dispose();
        _log.Dispose();
        Assets.Use(null);
        _data.Dispose();
    }

    private DialogView View => _dialog.dialView!;

    /// <summary>
    /// Uids come in buffer order, which need not be reading order: tests expecting two lines sort
    /// them first.
    /// </summary>
    private string[] VisibleTexts() => View.DialogBubblesManager!.DialogBubblesBuffer
        .Where(b => b.VisibilityState == DialogBubble.eDialogBubbleVisibilityState.visible).Select(b => b.DialogLineData!.uid).ToArray();

    [Fact]
    public void APassagePointDialog_ShowsItsLinesAsBubbles_ThenItsChoices_AndEndsWithTheChosenOne()
    {
        _save.addVisitedPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.un, eMainPerso.thesee, PPType.ppf, 1));

        _dialog.launchDialogByUid("ch1_the_ppo1_1");
        _rt.StepFrames(16, Dt);
        // The chapter has no media catalogue here: the line's illustration is the (empty) fallback, shown at once.
        Assert.Equal(["ch1_the_ppo1_1_0"], VisibleTexts());
        Assert.Equal(["ch1_the_ppo1_1_0"], _save.getLastDialogLineLabels());

        _dialog.onFramesZoneTouched();
        _rt.StepFrames(16, Dt);
        Assert.Equal(["ch1_the_ppo1_1_0", "ch1_the_ppo1_1_1"], VisibleTexts().Order());

        _dialog.onFramesZoneTouched();
        _rt.StepFrames(16, Dt);
        Assert.True(_dialog.ActiveChoices);
        Assert.Equal(["ch1_the_ppo1_1_a", "ch1_the_ppo1_1_b"], _save.getPendingChoiceLabels());

        // Of the two pending choices only b may end up in the save, and the dialog has to close by
        // itself within 24 steps.
        _dialog.onChoiceTouched(KstDialogChoice.eDialogChoice.b);
        _rt.StepFrames(24, Dt);

        Assert.False(_dialog.ActiveDialog);
        Assert.False(_dialog.ActiveChoices);
        Assert.Equal(["ch1_the_ppo1_1_b"], _save.getDialogChoices(eMainPerso.thesee).Select(c => c.getLabel()));
        Assert.Empty(_log.Errors.Select(e => e.Message + " " + e.Exception));
    }

    [Fact]
    public void AnInterruptedDialog_IsReplayedFromTheSavedGame_WithItsPendingChoices()
    {
        var ppo1 = new KstPassagePoint(eChapter.un, eMainPerso.thesee, PPType.ppo, 1);
        _save.setCurrentPp(eMainPerso.thesee, ppo1);
        _save.addLastDialogLine(eMainPerso.thesee, new KstDialogLine(ppo1, 1, 0));
        _save.addLastDialogLine(eMainPerso.thesee, new KstDialogLine(ppo1, 1, 1));
        _save.setPendingChoices(eMainPerso.thesee, [new KstDialogChoice(ppo1, 1, KstDialogChoice.eDialogChoice.a), new KstDialogChoice(ppo1, 1, KstDialogChoice.eDialogChoice.b)]);

        _dialog.resumeDialogFromSaveState();
        // The restored lines are due after 0.75 seconds; the choices are checked only two seconds
        // later.
        _rt.StepFrames(6, Dt);

        Assert.False(_dialog.IsResumingDialog);
        Assert.Equal(["ch1_the_ppo1_1_0", "ch1_the_ppo1_1_1"], VisibleTexts().Order());
        _rt.StepFrames(16, Dt);
        Assert.True(_dialog.ActiveChoices);
        Assert.Empty(_log.Errors.Select(e => e.Message + " " + e.Exception));
    }
}
