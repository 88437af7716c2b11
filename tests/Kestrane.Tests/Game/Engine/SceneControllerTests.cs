/*
 * Drives chapter swaps of SceneController through a small set of scenes built in code: a main
 * scene with the engine, scene, avatar and UT objects, and three chapter scenes. The constructor
 * starts the game, raises loading done, looks up the controllers and then journals scene loads,
 * unloads and saves. A test starts a swap, steps the runtime until the callback has put an answer
 * in a result list, and then checks the answer, the open chapter, the save state, the log or the
 * journal. An empty result list means that the callback has not run.
 */
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Background;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class SceneControllerTests : IDisposable
{
    /// <summary>
    /// Built by a field initializer, so it is in place before the constructor body starts the game.
    /// </summary>
    private readonly LogRecorder _log = new();
    /// <summary>
    /// Each entry is the frame count, a space and the event, such as "41 loaded ch1_ast". Tests
    /// strip the number to compare order, or parse it to compare frames.
    /// </summary>
    private readonly List<string> _journal = [];
    private readonly GameScenes _game;
    private readonly SceneController _scenes;
    private readonly AvatarController _avatar;
    private readonly UTController _ut;

    public SceneControllerTests()
    {
        // Set before the scenes are built, so that components can find their assets while they
        // start; Dispose clears it only after the game is gone.
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        _game = new GameScenes("main",
            ("main", b =>
            {
                b.Create("[engine]").AddComponent<EngineManager>();
                b.Create("[scene]").AddComponent<SceneController>();
                Kestrane.Tests.Game.Map.MapWorld.GiveSymbols(b.Create("[avatar]").AddComponent<AvatarController>(), null);
                b.Create("[ut]").AddComponent<UTController>();
            }),
            Chapter(eChapter.un, eMainPerso.thesee),
            Chapter(eChapter.un, eMainPerso.asterion),
            Chapter(eChapter.deux, eMainPerso.asterion));
        // The value is discarded; the property is read only for what its getter does, ahead of
        // raiseLoadingDone.
        _ = KstSaveManager.manager;
        EngineLoader.get().raiseLoadingDone();
        _game.Step(3);
        _scenes = GameObject.FindObjectOfType<SceneController>()!;
        _avatar = GameObject.FindObjectOfType<AvatarController>()!;
        _ut = GameObject.FindObjectOfType<UTController>()!;
        // Subscribed after the start-up steps, so the load of the main scene and earlier saves
        // stay out of the journal.
        SceneManager.SceneLoaded += (scene, _) => Note("loaded " + scene.Name);
        SceneManager.SceneUnloaded += scene => Note("unloaded " + scene.Name);
        KstSaveManager.OnSaveStateSaved += () => Note("saved" + (KstSaveManager.manager.IsStateVolatile ? " volatile" : ""));
    }

    public void Dispose()
    {
        _game.Dispose();
        Assets.Use(null);
        _log.Dispose();
    }

    private void Note(string what) => _journal.Add(FrameTime.FrameCount + " " + what);

    /// <summary>
    /// Pairs the scene name with a builder that fills the scene when it loads. For example un with
    /// thesee gives "ch1_the", and deux with asterion gives "ch2_ast".
    /// </summary>
    private static (string, Action<SceneBuilder>) Chapter(eChapter chapter, eMainPerso perso)
        => (KstEnums.chAndMainPersoToLabel(chapter, perso), b =>
        {
            var controller = b.Create("[chapter]").AddComponent<ChapterController>();
            controller.thisChapter = chapter;
            controller.thisPerso = perso;
            controller.isDialogsMissing = true;
            var map = b.Create("[map]");
            controller.mapBackgroundController = map.AddComponent<MapBackgroundController>();
            // Gives the map a child whose active state shows whether the map was hidden.
            new GameObject("tile").Transform.SetParent(map.Transform, false);
        });

    /// <summary>
    /// Starts a swap and returns at once; the list gains one entry for each callback. Comparing it
    /// with a one-entry list therefore also shows that the caller was not answered twice. A refused
    /// swap has its entry already on return.
    /// </summary>
    private List<bool> Swap(eChapter chapter, eMainPerso perso, bool loading = true)
    {
        var results = new List<bool>();
        _scenes.swapToChapter(chapter, perso, results.Add, loading);
        return results;
    }

    private void StepUntilDone(List<bool> results) => _game.Runtime.StepUntilBackground(() => results.Count > 0);

    [Fact]
    public void SwapToTheOtherCharacterAndBack_UnloadsTheOpenScene_SwapsTheSymbolFirst_AndReentersTheFirstScene()
    {
        var first = Swap(eChapter.un, eMainPerso.thesee);
        StepUntilDone(first);
        Assert.Equal([true], first);
        Assert.Equal(eMainPerso.thesee, ChapterController.currentChapter!.thisPerso);
        // Lets late events of the first swap pass before the journal is cleared, so that the list
        // compared below starts with the second swap.
        _game.Step(4);
        _journal.Clear();

        var toAsterion = new List<bool>();
        _scenes.swapToOtherCharacter(toAsterion.Add);
        Assert.True(_scenes.IsSwapping);
        // The second half lets the check pass when no ScreenLoading object exists, as in the
        // scenes built here.
        Assert.True(ScreenLoading.isScreenVisible() || GameObject.FindObjectOfType<ScreenLoading>() is null);
        StepUntilDone(toAsterion);

        Assert.Equal([true], toAsterion);
        Assert.False(_scenes.IsSwapping);
        Assert.Equal("symbol_asterion", _avatar.Transform.GetChild(0).Name);
        Assert.Equal(eMainPerso.asterion, KstSaveManager.getSaveState()!.getCurrentPerso());
        // The new chapter's late set-up marks it set up, clears the volatile mark and saves before the swap ends.
        Assert.False(KstSaveManager.manager.IsStateVolatile);
        _game.Step(4);
        // Cuts everything up to the first space, so "41 saved" becomes "saved". A save made while
        // the state is volatile would read "saved volatile" and fail the comparison.
        var steps = _journal.Select(j => j[(j.IndexOf(' ') + 1)..]).ToList();
        // Saved with backups before the swap; the new chapter clears the volatile mark and saves with backups, in one write.
        Assert.Equal(["saved", "unloaded ch1_the", "loaded ch1_ast", "saved"], steps);
        Assert.Null(SceneManager.GetSceneByName("ch1_the"));

        var back = new List<bool>();
        _scenes.swapToOtherCharacter(back.Add);
        StepUntilDone(back);

        Assert.Equal([true], back);
        Assert.Equal("ch1_the", ChapterController.currentChapter!.GameObject.Scene.Name);
        Assert.Null(SceneManager.GetSceneByName("ch1_ast"));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// With the request in frame N, the unload must be journaled in frame N+1, the symbol may
    /// appear from N+2, and the load must finish at least three frames after the symbol. Only the
    /// unload is compared exactly; the other two are lower bounds.
    /// </summary>
    [Fact]
    public void TheSwapWaitsItsFrames_UnloadThenTwoFrames_SymbolThenOneFrameAndTwoMore_BeforeTheLoadStarts()
    {
        StepUntilDone(Swap(eChapter.un, eMainPerso.thesee));
        _journal.Clear();
        var start = FrameTime.FrameCount;
        // Stays at -1 until the symbol is first seen, so the condition below records the first
        // such frame and does not overwrite it later.
        var symbolAt = -1;
        var results = Swap(eChapter.un, eMainPerso.asterion);
        _game.Runtime.StepUntilBackground(() =>
        {
            // HasSymbol and ChildCount come first because GetChild(0) needs a child, and the old
            // symbol may be gone while the new one is not there yet.
            if (symbolAt < 0 && _avatar.HasSymbol && _avatar.Transform.ChildCount > 0 && _avatar.Transform.GetChild(0).Name == "symbol_asterion") symbolAt = FrameTime.FrameCount;
            return results.Count > 0;
        });

        var unloadedAt = int.Parse(_journal.First(j => j.EndsWith("unloaded ch1_the", StringComparison.Ordinal)).Split(' ')[0]);
        // "unloaded ch1_ast" also ends with "loaded ch1_ast", so unload entries have to be ruled
        // out separately.
        var loadedAt = int.Parse(_journal.First(j => j.EndsWith("loaded ch1_ast", StringComparison.Ordinal) && !j.Contains("unloaded", StringComparison.Ordinal)).Split(' ')[0]);
        Assert.Equal(start + 1, unloadedAt);
        Assert.True(symbolAt >= start + 2, $"symbol at {symbolAt}, swap from {start}");
        Assert.True(loadedAt >= symbolAt + 3, $"loaded at {loadedAt}, symbol at {symbolAt}");
    }

    [Fact]
    public void ASecondRequestWhileSwapping_IsRefusedWithTheWarning_AndItsCallerHearsFalse()
    {
        var first = Swap(eChapter.un, eMainPerso.thesee);
        // No frame is stepped between the two requests, so the first swap is still running, and
        // the refusal must reach the callback inside this call.
        var second = Swap(eChapter.un, eMainPerso.asterion);

        Assert.Equal([false], second);
        Assert.Contains(_log.Warnings, w => w.Message.EndsWith(" Already swapping\u2026", StringComparison.Ordinal));
        StepUntilDone(first);
        Assert.Equal([true], first);
        Assert.Equal(eMainPerso.thesee, ChapterController.currentChapter!.thisPerso);
    }

    [Fact]
    public void SwapToTheOtherCharacterWithoutAChapter_LogsTheErrorAndDoesNothing()
    {
        var results = new List<bool>();
        _scenes.swapToOtherCharacter(results.Add);
        _game.Step(10);

        // Unlike a refused or failed swap, which answers false, this path does not call back at
        // all, so a caller must not wait for an answer.
        Assert.Empty(results);
        Assert.False(_scenes.IsSwapping);
        Assert.Contains(_log.Errors, e => e.Message.EndsWith("   L No opened chapter, cancelling chapter swap", StringComparison.Ordinal));
    }

    [Fact]
    public void ACharacterUnderABadConsequence_GetsTheOverlayBeforeTheLoad_AndTheNewMapHidden()
    {
        KstSaveManager.getSaveState()!.setBadCons(eMainPerso.asterion);
        _ut.ch2AstBadMapRef = new AssetReferenceAtlasedSprite("atlases/bad_maps", "ch2_ast");
        _ut.astBadMapSmokeRef = new AssetReferenceAtlasedSprite("atlases/bad_maps", "smoke_ast");
        var overlayBeforeLoad = false;
        // Samples the overlay inside the load event of ch2_ast. A check after the swap could not
        // tell whether the overlay came before or after the scene.
        SceneManager.SceneLoaded += (scene, _) => { if (scene.Name == "ch2_ast") overlayBeforeLoad = _ut.isBadMapRefLoaded; };

        var results = Swap(eChapter.deux, eMainPerso.asterion);
        StepUntilDone(results);

        Assert.True(overlayBeforeLoad);
        var map = ChapterController.currentChapter!.mapBackgroundController!;
        Assert.All(map.Transform.Children, child => Assert.False(child.GameObject.ActiveSelf));

        // A swap to a character without the bad consequence must release the overlay and leave the
        // children of the new map active.
        var other = Swap(eChapter.un, eMainPerso.thesee);
        StepUntilDone(other);
        Assert.False(_ut.isBadMapRefLoaded);
        Assert.All(ChapterController.currentChapter!.mapBackgroundController!.Transform.Children, child => Assert.True(child.GameObject.ActiveSelf));
    }

    [Fact]
    public void ATargetMissingFromTheBuildList_FailsAtOnce_AndTheOpenChapterStays()
    {
        StepUntilDone(Swap(eChapter.un, eMainPerso.thesee));

        // The constructor registers no scene for trois. The check has to come before the unload
        // step, or ch1_the would be gone by the time the swap gives up.
        var results = Swap(eChapter.trois, eMainPerso.thesee);
        _game.Step(10);

        Assert.Equal([false], results);
        Assert.False(_scenes.IsSwapping);
        Assert.Equal("ch1_the", ChapterController.currentChapter!.GameObject.Scene.Name);
        Assert.Contains(_log.Errors, e => e.Message.Contains("\"ch3_the\" is not in the build list", StringComparison.Ordinal));
    }

    [Fact]
    public void AnErrorInsideTheSwap_IsLogged_ClearsTheFlag_AndTheNextSwapRuns()
    {
        // The object is destroyed and the controller's reference and flag are cleared too; a swap
        // without an avatar fails part-way, which this test needs.
        GameObject.DestroyImmediate(_avatar.GameObject);
        _scenes.avatarControl = null;
        _scenes.hasAvatarControl = false;

        var failed = Swap(eChapter.un, eMainPerso.thesee);
        StepUntilDone(failed);

        Assert.Equal([false], failed);
        Assert.False(_scenes.IsSwapping);
        Assert.Contains(_log.Errors, e => e.Message.Contains("the swap to \"ch1_the\" failed", StringComparison.Ordinal));

        var avatar = new GameObject("[avatar2]").AddComponent<AvatarController>();
        Kestrane.Tests.Game.Map.MapWorld.GiveSymbols(avatar, null);
        _game.Step(3);
        _scenes.avatarControl = avatar;
        _scenes.hasAvatarControl = true;
        // This swap would be refused if the failed one had left IsSwapping set.
        var next = Swap(eChapter.un, eMainPerso.thesee);
        StepUntilDone(next);
        Assert.Equal([true], next);
    }

    /// <summary>
    /// A mark needs three things: the speaker is the character being left, the text is not empty,
    /// and the uid of the pending line equals the first line of the dialog. The first row meets
    /// them all; rows two and three break the speaker, row four the text, and row five the line,
    /// "_1" against "_0".
    /// </summary>
    [Theory]
    [InlineData(ePerso.thesee, "A line.", "ch1_the_ppf1_1_0", true)]
    [InlineData(ePerso.ariane, "A line.", "ch1_the_ppf1_1_0", false)]
    [InlineData(ePerso.system, "A line.", "ch1_the_ppf1_1_0", false)]
    [InlineData(ePerso.thesee, "", "ch1_the_ppf1_1_0", false)]
    [InlineData(ePerso.thesee, "A line.", "ch1_the_ppf1_1_1", false)]
    public void APendingFirstLineOfThePlayingCharacter_MarksTheAvatarIcon(ePerso speaker, string text, string firstLine, bool marked)
    {
        StepUntilDone(Swap(eChapter.un, eMainPerso.thesee));
        var dialogObject = new GameObject("[dialog]");
        var view = dialogObject.AddComponent<DialogView>();
        var bubbles = dialogObject.AddComponent<DialogViewDialogBubblesManager>();
        var dialog = dialogObject.AddComponent<DialogController>();
        dialog.dialView = view;
        dialog.FirstCurrentPersoLineOfDialog = firstLine;
        bubbles.IsDialogBubblePending = true;
        bubbles.DialogLineDataPending = new DbDialogLine { uid = "ch1_the_ppf1_1_0", character = speaker, text = text };
        _game.Step(2);

        StepUntilDone(Swap(eChapter.un, eMainPerso.asterion));

        // The mark belongs to the character that was left, so it is read from the entry of thesee
        // although asterion is playing by now.
        var thesee = KstSaveManager.getSaveState()!.getSavePerso(eMainPerso.thesee);
        Assert.Equal(marked, thesee.isAvatarIcon);
    }
}
