/*
 * Covers continuing a saved game, either by calling GameSetupSaveState.startupGameWithSaveState as
 * the menu would or by having that set-up in a scene, and the ways of clearing the save. Start
 * prepares the saved chapter and character, makes the engine live and steps a few frames; Continue
 * then makes the call and returns a list that is filled by its callback. The set-up from the saved
 * game waits until the avatar has its symbol, so tests step until the matching BootJournal entry
 * appears. The last test looks at the static list of set-ups instead.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class GameSetupSaveStateTests : IDisposable
{
    /// <summary>
    /// Compared in full, markup included.
    /// </summary>
    private const string EmptyWarning = "GameSetupSaveState::WARNING => asking to <b>startup game with save state</b> but save state is empty";
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Given by Start or by the test itself; Dispose uses it unchecked, so a test may not end
    /// without one.
    /// </summary>
    private BootWorld _world = null!;

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Writes the basic fields first and calls save last, so a test can add to them or override
    /// them. The three frames after GoLive let the early set-up finish before a test acts.
    /// </summary>
    private void Start(eChapter chapter, eMainPerso perso, Action<SceneBuilder>? main = null, string? firstScene = null, bool vignetteLock = false,
        Action<KstSaveState>? save = null)
    {
        _world = new BootWorld(main, firstScene: firstScene, save: state =>
        {
            state.saveData.currentChapter = chapter;
            state.saveData.currentPerso = perso;
            state.saveData.isTutorialVignettingLock = vignetteLock;
            save?.Invoke(state);
        });
        _world.GoLive();
        _world.Step(3);
    }

    /// <summary>
    /// Takes the chapter and character from the saved game itself. The returned list is still empty
    /// if the callback comes in a later frame, so callers step until its Count rises; an entry
    /// already there on return means it ran at once.
    /// </summary>
    private List<string> Continue()
    {
        var done = new List<string>();
        var state = KstSaveManager.getSaveState()!;
        GameSetupSaveState.startupGameWithSaveState(state.getCurrentChapter(), state.getCurrentPerso(), () => done.Add("setup"));
        return done;
    }

    [Fact]
    public void Continue_EntersTheSavedChapterWithTheLoadingScreen_ThenStartsTheVignette_AndSetsTheChapterUpOnceTheAvatarHasItsSymbol()
    {
        Start(eChapter.un, eMainPerso.asterion, vignetteLock: true);

        var done = Continue();
        // Nothing but the swap may be recorded when the call returns: the vignette and the set-up
        // come in later frames.
        Assert.Equal(["swap ch1_ast loading=True"], BootJournal.Steps());
        _world.StepUntil(() => done.Count > 0);

        var steps = BootJournal.Steps();
        // Begins at the vignette colour and takes three entries, so an entry slipped between them
        // would fail.
        Assert.Equal(["solveVignetteColor", "startVignetting", "showVignetting"],
            steps.SkipWhile(s => s != "solveVignetteColor").Take(3));
        // The callback fires before the chapter is set up from the save, which is why this is a
        // separate wait.
        _world.StepUntil(() => BootJournal.Steps().Contains("setupFromSaveState ch1_ast"));
        Assert.True(KstQueries.getAvatarController()!.HasSymbol);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ContinueInChapter1BeforeTheLightLock_WithoutReactionPoint3_LogsIt_AndSetsTheChapterUpFromTheSavedGame()
    {
        // This visit belongs to thesee although the saved character is asterion, and it must still
        // be recorded after the fallback.
        var visit = new KstPassagePoint(eChapter.un, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppo, 1);
        Start(eChapter.un, eMainPerso.asterion, save: state =>
        {
            state.saveData.isTutorialOver = true;
            state.saveData.isLightLockBtnUnlocked = false;
            state.addVisitedPassagePoint(eMainPerso.thesee, visit);
        });
        // Kept to compare by reference later: the fallback must go on with this very saved game
        // and not put a fresh one in its place.
        var saved = KstSaveManager.getSaveState()!;

        var done = Continue();
        // Waits for the callback, the chapter and the loading screen together, since they finish
        // in different frames.
        _world.StepUntil(() => done.Count > 0 && ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible());

        var error = Assert.Single(_log.Errors);
        Assert.EndsWith(" No reaction point 3 to replay the light-lock dialog; setting the chapter up from the saved game as usual", error.Message);
        Assert.Same(saved, KstSaveManager.getSaveState());
        Assert.True(saved.isPpVisited(visit));
        Assert.True(saved.saveData.isTutorialOver);
        Assert.Equal((eChapter.un, eMainPerso.asterion), (saved.getCurrentChapter(), saved.getCurrentPerso()));
        // A swap to chapter zero would mean the tutorial was restarted, which the finished flag in
        // the save rules out.
        Assert.DoesNotContain(BootJournal.Steps(), s => s.StartsWith("swap ch0", StringComparison.Ordinal));
        Assert.True(KstQueries.getAvatarController()!.IsSymbolVisible);
    }

    [Fact]
    public void ContinueWithTheSavedChapterAlreadyOpen_SwapsNothing_AndSetsItUpAgain()
    {
        Start(eChapter.un, eMainPerso.thesee);
        var first = Continue();
        _world.StepUntil(() => first.Count > 0 && BootJournal.Steps().Contains("setupFromSaveState ch1_the"));
        // Emptied so that what follows comes from the second call alone.
        BootJournal.Lines.Clear();

        var again = Continue();

        // The avatar already has its symbol: the set-up from the saved game runs at once; set up already, the chapter
        // only cuts to the main camera.
        Assert.Equal(["setup"], again);
        Assert.Equal(["setupFromSaveState ch1_the", "blendToMainCam 0 True", "startVignetting", "showVignetting"], BootJournal.Steps());
        // Four more frames must add nothing to the four entries, so no delayed second set-up is
        // pending.
        _world.Step(4);
        Assert.Equal(4, BootJournal.Lines.Count);
    }

    [Fact]
    public void WithoutASavedGame_TheDefaultsAreUsed_WithTheWarning()
    {
        Start(eChapter.un, eMainPerso.asterion);
        // Removed after Start, because the world needs a saved game to get going. The chapter and
        // character are then passed by hand, as there is nothing to read them from.
        KstSaveManager.manager.saveState = null;

        GameSetupSaveState.startupGameWithSaveState(eChapter.un, eMainPerso.thesee, null);

        Assert.Contains(_log.Warnings, w => w.Message == EmptyWarning);
        // With no saved game held the swap cannot save before it: it fails and the player is back on the title.
        Assert.Equal(["swap ch1_the loading=True", "home shown fade=True full=False", "loadHomeIllus"], BootJournal.Steps());
    }

    [Fact]
    public void InAChapterScene_ItSetsTheOpenChapterUpFromTheSavedGame_OnceTheChapterIsSetUp_WithoutASwap()
    {
        // A developer chapter scene holding the set-up, opened over the engine's scene; the chapter's own set-up makes
        // it the saved chapter.
        _world = new BootWorld(inCh1The: b => b.Create("[setup]").AddComponent<GameSetupSaveState>(), save: state =>
        {
            state.saveData.currentChapter = eChapter.un;
            state.saveData.currentPerso = eMainPerso.asterion;
        });
        _world.GoLive();
        // Opened directly as an extra scene, which brings in the set-up placed in it without going
        // through the chapter swap.
        KstQueries.loadScene("ch1_the", true);
        // The set-up from the saved game waits for the avatar's symbol, and without a swap the
        // test has to provide it.
        KstQueries.getAvatarController()!.swapPersoSymbol(eMainPerso.thesee);

        _world.StepUntil(() => BootJournal.Steps().Contains("setupFromSaveState ch1_the"));

        Assert.DoesNotContain(BootJournal.Steps(), s => s.StartsWith("swap", StringComparison.Ordinal));
        // The chapter's own set-up forces its light state first (the menu answers the chapter change with its crystal button).
        Assert.Equal(["forceAtLightState JOUR", "setupFromSaveState ch1_the", "blendToMainCam 0 True", "startVignetting", "showVignetting"],
            BootJournal.Steps().Where(s => !s.StartsWith("showCristalBtn", StringComparison.Ordinal)).Skip(1));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ResetSave_ClearsTheSavedGameAtTheEarlySetUp_WithTheWarning()
    {
        _world = new BootWorld(b =>
        {
            var holder = b.Create("[setup]");
            // Kept inactive until resetSave is set, as the set-up is built on activation and would
            // otherwise start with the flag off.
            holder.SetActive(false);
            holder.AddComponent<GameSetupSaveState>().resetSave = true;
            holder.SetActive(true);
        });
        // Taken before the engine goes live; the clearing happens in the early set-up that
        // follows.
        var before = KstSaveManager.getSaveState()!.uid;
        _world.GoLive();
        _world.Step(2);

        Assert.NotEqual(before, KstSaveManager.getSaveState()!.uid);
        Assert.Contains(_log.Warnings, w => w.Message == "GameSetupSaveState:: Data cleared!");
    }

    [Fact]
    public void GameSetupResetSave_ClearsTheSavedGameWhenBuilt()
    {
        _world = new BootWorld();
        var before = KstSaveManager.getSaveState()!.uid;

        // The save is cleared by the time AddComponent returns, so neither GoLive nor a step is
        // needed here.
        new GameObject("[reset]").AddComponent<GameSetupResetSave>();

        Assert.NotEqual(before, KstSaveManager.getSaveState()!.uid);
        Assert.Contains(_log.Warnings, w => w.Message.EndsWith(" Data cleared!", StringComparison.Ordinal) && w.Message.Contains("GameSetupResetSave", StringComparison.Ordinal));
    }

    [Fact]
    public void EverySetUpRecordsTheSetUpsOfTheLoadedScenes_AndHasEnabledTestsTheExactType()
    {
        _world = new BootWorld(b =>
        {
            b.Create("[menu setup]").AddComponent<GameSetupMainMenu>();
            b.Create("[save setup]").AddComponent<GameSetupSaveState>();
        });

        // Both are recorded as soon as the world is built, before the engine is live.
        Assert.Equal(2, GameSetup.setups.Count);
        Assert.True(GameSetup.hasEnabled<GameSetupSaveState>());
        Assert.True(GameSetup.hasEnabled<GameSetupMainMenu>());
        // GameSetup itself finds nothing although two set-ups are recorded, so a caller has to ask
        // for the concrete type.
        Assert.False(GameSetup.hasEnabled<GameSetup>());
        // Switching the component off is enough for hasEnabled to stop counting it; the object
        // need not be destroyed.
        GameObject.FindObjectOfType<GameSetupSaveState>()!.Enabled = false;
        Assert.False(GameSetup.hasEnabled<GameSetupSaveState>());
    }
}
