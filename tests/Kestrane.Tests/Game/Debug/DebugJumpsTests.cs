/*
 * Exercises the debug shortcuts of the menu and the dialog screen: jumps to a chapter or a passage
 * point, the crystal button, and the controls for transformation levels and pending dialogs. The
 * constructor gives every test a fresh save, and the tests then compare what a shortcut wrote to
 * that save, to the log or to the scene controller. Chapter jumps end in a recording scene
 * controller, so no scene is loaded. Tests of the menu step three frames after creating it and
 * before using it. Chapter, query and save state is static, so it is reset after each test.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.DebugTools;

public sealed class DebugJumpsTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly LogRecorder _log = new();
    private readonly KstSaveState _state;

    /// <summary>
    /// The save has to be created before its state is read, as the field is filled without a null
    /// check. Tests arrange and inspect the save through this one reference.
    /// </summary>
    public DebugJumpsTests()
    {
        KstSaveManager.manager.createSave();
        _state = KstSaveManager.getSaveState()!;
    }

    /// <summary>
    /// xUnit builds a new instance for each test, but the open chapter, the pending flag and both
    /// domains are static and would carry over into the next test. They are reset while the harness
    /// still exists; the harness goes last.
    /// </summary>
    public void Dispose()
    {
        ChapterController.currentChapter = null;
        ChapterController.IsNextChapterPending = false;
        KstQueries.initDomain();
        KstSaveManager.initDomain();
        _log.Dispose();
        _game.Dispose();
    }

    private sealed class RecordingSceneController : SceneController
    {
        /// <summary>
        /// One entry per accepted swap, as chapter, character and loading-screen flag: "ch2_the"
        /// gives "deux thesee True". Refused swaps return before this list is touched, so they
        /// leave no entry.
        /// </summary>
        public readonly List<string> Swaps = [];

        /// <summary>
        /// Read at each swap, so a test can refuse one jump and accept the next on the same
        /// controller.
        /// </summary>
        public bool Refuse;

        // A swap that starts and stays under way; a refused one ends at once, as the real one does for a scene not in the build.
        public override void swapToChapter(eChapter chapter, eMainPerso perso, Action<bool>? onComplete, bool showLoadingScreen)
        {
            if (Refuse)
            {
                onComplete?.Invoke(false);
                return;
            }
            Swaps.Add($"{chapter} {perso} {showLoadingScreen}");
            // onComplete is not called on this path, so a jump that got here still counts as
            // running when the next one is asked for.
            isSwapping = true;
        }
    }

    private static MenuController Menu()
    {
        var menu = new GameObject("menu").AddComponent<MenuController>();
        return menu;
    }

    [Fact]
    public void AChapterJump_StartsTheGameThroughTheRegistry_WithSimulatedLevels()
    {
        var scenes = new GameObject("scenes").AddComponent<RecordingSceneController>();
        var menu = Menu();
        _game.Step(3);

        menu.goToChapter("ch2_the");

        Assert.Equal(["deux thesee True"], scenes.Swaps);
        Assert.True(ChapterController.IsNextChapterPending);
        // Only the sum of the two levels is fixed, so the test holds however the two points are
        // split between the characters.
        Assert.Equal(2, _state.saveData.currentTheseeTransfo + _state.saveData.currentAsterionTransfo);
    }

    /// <summary>
    /// The button is switched off by hand first, so finding it interactive afterwards can only come
    /// from the jump. The chapter 0 row shows the other side: that jump leaves it off.
    /// </summary>
    [Theory]
    [InlineData("ch2_the", true)]
    [InlineData("ch0_the", false)]
    public void AChapterJumpOutOfTheTutorial_GivesTheHomeMenusLightSettingsTheirFullOpacity(string id, bool restored)
    {
        new GameObject("scenes").AddComponent<RecordingSceneController>();
        var menu = Menu();
        var home = new GameObject("home").AddComponent<MenuHomePanel>();
        home.lightSettingsBtn = new GameObject("light-settings").AddComponent<Button>();
        home.lightSettingsBtn.Interactable = false;
        menu.homePanel = home;
        _game.Step(3);

        menu.goToChapter(id);

        Assert.Equal(restored, home.lightSettingsBtn.Interactable);
    }

    /// <summary>
    /// The first swap never reports completion, so the second request meets a running jump. It must
    /// add no swap and leave the first one running; the warning names the refused id.
    /// </summary>
    [Fact]
    public void AChapterJumpAskedWhileOneRuns_IsRefusedWithAWarning()
    {
        var scenes = new GameObject("scenes").AddComponent<RecordingSceneController>();
        var menu = Menu();
        _game.Step(3);

        menu.goToChapter("ch2_the");
        menu.goToChapter("ch3_ast");

        Assert.Equal(["deux thesee True"], scenes.Swaps);
        Assert.True(menu.IsDebugChapterJumpRunning);
        Assert.Contains(_log.Warnings, w => w.Message.Contains("A chapter jump is under way; ch3_ast is refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The refusal calls back with false inside goToChapter itself, so the running flag is down as
    /// soon as the call returns, with no frame in between. The second jump is then the only one
    /// recorded.
    /// </summary>
    [Fact]
    public void AChapterJumpWhoseSwapIsRefused_DoesNotBlockTheNextJump()
    {
        var scenes = new GameObject("scenes").AddComponent<RecordingSceneController>();
        scenes.Refuse = true;
        var menu = Menu();
        _game.Step(3);

        menu.goToChapter("ch2_the");
        Assert.False(menu.IsDebugChapterJumpRunning);
        scenes.Refuse = false;
        menu.goToChapter("ch3_ast");

        Assert.Equal(["trois asterion True"], scenes.Swaps);
    }

    [Fact]
    public void TheTransformationDropdowns_WriteThePendingDialogs_AndShowTheSavedOnesWhenRefreshed()
    {
        var dialog = new GameObject("dialog").AddComponent<DialogController>();
        var pending = new GameObject("pending").AddComponent<Dropdown>();
        var reverse = new GameObject("reverse").AddComponent<Dropdown>();
        dialog.debugTransfoPendingDropdown = pending;
        dialog.debugTransfoReversePendingDropdown = reverse;
        _state.saveData.isTransfoDialogPending = eMainPersoNone.Asterion;
        _state.saveData.isTransfoReverseDialogPending = eMainPersoNone.None;

        dialog.updateDebugTransfoLabels();
        Assert.Equal(["Thesee", "Asterion", "None"], pending.Options);
        // The dropdown index is the position in the option list: the saved Asterion gives 1 and
        // None gives 2.
        Assert.Equal((1, 2), (pending.Value, reverse.Value));

        // Listeners are attached only after the refresh, so the writes checked below come from the
        // two selections. Both selections differ from the shown values (1 to 0 and 2 to 1), so
        // each is a real change.
        pending.OnValueChanged.AddListener(dialog.onTransfoPendingChanged);
        reverse.OnValueChanged.AddListener(dialog.onTransfoReversePendingChanged);
        pending.Value = 0;
        reverse.Value = 1;
        Assert.Equal((eMainPersoNone.Thesee, eMainPersoNone.Asterion), (_state.saveData.isTransfoDialogPending, _state.saveData.isTransfoReverseDialogPending));
    }

    /// <summary>
    /// For "ch5_ast" the target is Asterion, who gets level 2, while Thesee gets 3. Each level also
    /// needs an item event made of the character's prefix and the number; other events may be
    /// present.
    /// </summary>
    [Fact]
    public void TheLastChapterJump_GivesTheTargetLevelTwo_AndTheOtherThree_WithTheirEvents()
    {
        new GameObject("scenes").AddComponent<RecordingSceneController>();
        var menu = Menu();
        _game.Step(3);

        menu.goToChapter("ch5_ast");

        Assert.Equal((3, 2), (_state.saveData.currentTheseeTransfo, _state.saveData.currentAsterionTransfo));
        var items = _state.saveData.itemEvents.Select(e => e.value).ToList();
        Assert.Contains(KstSaveState.TransfoAsterionPrefix + "2", items);
        Assert.Contains(KstSaveState.TransfoTheseePrefix + "3", items);
    }

    [Fact]
    public void WithoutASceneController_TheJumpStopsWithTheRegistrysError()
    {
        var menu = Menu();
        _game.Step(3);
        menu.goToChapter("ch1_the");
        Assert.Contains(_log.Errors, e => e.Message.EndsWith(" No scene controller?", StringComparison.Ordinal));
    }

    /// <summary>
    /// Chapter and character are set while the object is inactive, so activation already finds
    /// them. The static currentChapter is how the menu reaches this chapter, and _setup is raised
    /// by hand to present it as ready. Dispose clears the static again.
    /// </summary>
    private ChapterController OpenChapter(eChapter chapter)
    {
        var go = new GameObject("chapter");
        go.SetActive(false);
        var c = go.AddComponent<ChapterController>();
        c.thisChapter = chapter;
        c.thisPerso = eMainPerso.thesee;
        go.SetActive(true);
        ChapterController.currentChapter = c;
        c._setup = true;
        return c;
    }

    /// <summary>
    /// "B" and "pp3" fail in chapter deux, "B" is accepted in cinq, and "  ppo3  " parses once its
    /// spaces are gone. The expected message carries the trimmed id. Only this message is looked
    /// for, so other errors do not decide the result.
    /// </summary>
    [Theory]
    [InlineData(eChapter.deux, "B", true)]
    [InlineData(eChapter.deux, "pp3", true)]
    [InlineData(eChapter.deux, "  ppo3  ", false)]
    [InlineData(eChapter.cinq, "B", false)]
    public void PassagePointIds_AreParsedAfterTrimming_ShortcutsOnlyInTheLastChapter(eChapter chapter, string id, bool rejected)
    {
        var menu = Menu();
        _game.Step(3);
        OpenChapter(chapter);
        menu.goToPp(id);
        Assert.Equal(rejected, _log.Errors.Any(e => e.Message == "Couldn't parse id provided: " + id.Trim()));
    }

    [Theory]
    [InlineData("ppf1", KstPassagePoint.ePassagePointType.ppf, 1, MapBackgroundControllerLastChapter.eCh5Map.B)]
    [InlineData("ppo1", KstPassagePoint.ePassagePointType.ppo, 1, MapBackgroundControllerLastChapter.eCh5Map.A)]
    [InlineData("ppo3", KstPassagePoint.ePassagePointType.ppo, 3, MapBackgroundControllerLastChapter.eCh5Map.C)]
    [InlineData("ppo4", KstPassagePoint.ePassagePointType.ppo, 4, MapBackgroundControllerLastChapter.eCh5Map.B)]
    public void AReplayInTheLastChapter_ChoosesTheSubMap_ClearsTheTiles_AndClearsThePointsStoryFlags(
        string id, KstPassagePoint.ePassagePointType type, int index, MapBackgroundControllerLastChapter.eCh5Map subMap)
    {
        var menu = Menu();
        _game.Step(3);
        var chapter = OpenChapter(eChapter.cinq);
        var mapObject = new GameObject("map");
        mapObject.SetActive(false);
        var map = mapObject.AddComponent<MapBackgroundControllerLastChapter>();
        mapObject.SetActive(true);
        // Starting on B means the ppo1 and ppo3 rows must really switch the map, to A and C, while
        // ppf1 and ppo4 must end on B.
        map.CurrentMap = MapBackgroundControllerLastChapter.eCh5Map.B;
        map.isOneScanDone = true;
        chapter.mapBackgroundController = map;
        var pointObject = new GameObject(id);
        pointObject.SetActive(false);
        var point = pointObject.AddComponent<MapPassagePoint>();
        point.ppType = type;
        point.ppIndex = index;
        pointObject.SetActive(true);
        // All three flags start raised, so the checks below fail unless the replay lowers them.
        point.IsVisited = true;
        point.IsDestroyed = true;
        point.MapEventsHandled = true;
        chapter.pps = [point];
        // Replay mode has to be chosen before the jump, since goToPp receives only the id.
        menu.shouldPlayPp(true);

        menu.goToPp(id);

        Assert.Equal(subMap, map.CurrentMap);
        Assert.False(map.isOneScanDone);
        Assert.False(point.IsVisited);
        Assert.False(point.IsDestroyed);
        Assert.False(point.MapEventsHandled);
        // Status ends as Destroyed although IsDestroyed is now false, so the two must not be
        // treated as one value.
        Assert.Equal(MapPassagePoint.ePassagePointStatus.Destroyed, point.Status);
    }

    /// <summary>
    /// From 98 the first touch gives 99 and the second changes nothing. The count is checked in the
    /// save too, as the menu has to write it through.
    /// </summary>
    [Fact]
    public void TheCrystalButton_AddsACharge_UpToNinetyNine()
    {
        var menu = Menu();
        _game.Step(3);
        menu.CristalChargesCount = 98;
        menu.onDebugCristalBtnTouched();
        menu.onDebugCristalBtnTouched();
        Assert.Equal(99, menu.CristalChargesCount);
        Assert.Equal(99, _state.saveData.cristalChargesCount);
    }

    /// <summary>
    /// An unusable id with no chapter open must not even produce the parse error, so the check for
    /// a chapter comes before any complaint about the id.
    /// </summary>
    [Fact]
    public void WithoutAnOpenChapter_APassagePointJumpDoesNothing()
    {
        var menu = Menu();
        _game.Step(3);
        menu.goToPp("nonsense");
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TransformationButtons_StayWithinZeroToFive_RecordTheirEvent_AndRefreshTheLabels()
    {
        var go = new GameObject("dialog");
        go.SetActive(false);
        var dialog = go.AddComponent<DialogController>();
        dialog.debugTheseeTransfoLabel = new GameObject("t").AddComponent<TextLabel>();
        dialog.debugAsterionTransfoLabel = new GameObject("a").AddComponent<TextLabel>();
        go.SetActive(true);
        _state.saveData.currentTheseeTransfo = 4;
        dialog.onTheseeTransfoIncBtnTouched();
        // Counted after the step from 4 to 5, so the second touch, made at the upper limit, must
        // neither raise the level nor record another event.
        var events = _state.saveData.itemEvents.Count;
        dialog.onTheseeTransfoIncBtnTouched();
        Assert.Equal(5, _state.saveData.currentTheseeTransfo);
        Assert.Equal(events, _state.saveData.itemEvents.Count);
        Assert.Equal("5", dialog.debugTheseeTransfoLabel.Text);

        dialog.onAsterionTransfoDecBtnTouched();
        Assert.Equal(0, _state.saveData.currentAsterionTransfo);
        Assert.Equal("0", dialog.debugAsterionTransfoLabel.Text);

        dialog.onTransfoPendingChanged((int)eMainPersoNone.Asterion);
        dialog.onTransfoReversePendingChanged((int)eMainPersoNone.Thesee);
        Assert.Equal((eMainPersoNone.Asterion, eMainPersoNone.Thesee), (_state.saveData.isTransfoDialogPending, _state.saveData.isTransfoReverseDialogPending));

        dialog.cm_launchSurpDialog();
        Assert.Equal(DialogController.DebugSurpriseTimer, dialog.surpTimer);
    }
}
