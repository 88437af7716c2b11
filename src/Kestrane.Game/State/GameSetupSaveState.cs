using Kestrane.Game.Engine;
using Kestrane.Game.Story;

namespace Kestrane.Game.State;

/// <summary>
/// Starts the game from the saved game: enters the saved chapter with the saved character (the defaults when there is
/// no saved game) and has the chapter set itself up from the saved game. The title screen's Continue uses
/// <see cref="startupGameWithSaveState"/> too.
/// </summary>
public class GameSetupSaveState : GameSetup
{
    public const string Stamp = "GameSetupSaveState::";

    /// <summary>Clear the saved game at the early set-up step.</summary>
    public bool resetSave;

    /// <summary>Chapter used only when there is no saved game.</summary>
    public eChapter defaultChapter;

    /// <summary>Character used only when there is no saved game.</summary>
    public eMainPerso defaultPerso;

    public override void setupEarly()
    {
        base.setupEarly();
        if (!resetSave) return;
        Debug.LogWarning(Stamp + " Data cleared!", this);
        KstSaveManager.manager.clearSave();
    }

    public override void setupChapterLate()
    {
        base.setupChapterLate();
        waitThenDoAction(ChapterController.isChapterSetup, () => startupGameWithSaveState(defaultChapter, defaultPerso, null), DestroyCancellationToken);
    }

    /// <summary>Enters the saved chapter and character, or the defaults without a saved game; the chapter already open
    /// with them (after the main-menu preload) is kept. <paramref name="onChapterSetup"/> runs once the chapter is entered.</summary>
    public static void startupGameWithSaveState(eChapter defaultCh, eMainPerso defaultPers, Action? onChapterSetup)
    {
        var manager = KstSaveManager.manager;
        var hasSave = manager.hasSave();
        var chapter = defaultCh;
        var perso = defaultPers;
        if (!hasSave)
        {
            Debug.LogWarning(Stamp + "WARNING => asking to <b>startup game with save state</b> but save state is empty");
        }
        else
        {
            var state = KstSaveManager.getSaveState()!;
            chapter = state.getCurrentChapter();
            perso = state.getCurrentPerso();
        }

        if (ChapterController.isChapterOpened && KstQueries.getCurrentChapter() == chapter && KstQueries.getCurrentPerso() == perso)
            onChapterLoaded(hasSave, onChapterSetup);
        else
            KstQueries.startupGameAt(chapter, perso, () => onChapterLoaded(hasSave, onChapterSetup), true);
    }

    private static void onChapterLoaded(bool hasSave, Action? onChapterSetup)
    {
        var chapter = ChapterController.currentChapter
            ?? throw new InvalidOperationException(Stamp + " the chapter is entered but no chapter controller is open.");
        chapter.StartRoutine(waitForAvatarSymbolThen(chapter.setupFromSaveState));

        var vignetting = KstQueries.getVignettingController();
        if (vignetting is null or { IsDestroyed: true })
        {
            Debug.LogError(Stamp + " No vignetting controller: the vignette is not started");
        }
        else
        {
            if (hasSave && KstSaveManager.manager.hasSave() && KstSaveManager.getSaveState()!.saveData.isTutorialVignettingLock) vignetting.solveVignetteColor();
            vignetting.startVignetting();
            vignetting.showVignetting();
        }
        onChapterSetup?.Invoke();
    }
}
