/*
 * Drives a ChapterController set to chapter 5 and checks which events may still open a chapter.
 * The constructor builds the scene objects and steps the game so that they are running; each test
 * then ends a line or reports a light swap, and reads the log and the swaps noted by
 * RecordingScenes. Events that name no chapter must leave one error and no swap, while an event
 * that names a chapter must go through.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Story;

/// <summary>Chapter 5 is the last: the line events that open a next chapter are refused there.</summary>
public sealed class LastChapterEventsTests : IDisposable
{
    /// <summary>
    /// Created before the harness and disposed after it, so errors logged while the game starts or
    /// shuts down are recorded as well.
    /// </summary>
    private readonly LogRecorder _log = new();
    private readonly GameHarness _game = new();
    private readonly LightSwapController _swap;
    private readonly RecordingScenes _scenes;
    private readonly DialogController _dialog;
    private readonly ChapterController _chapter;

    public LastChapterEventsTests()
    {
        // The value is discarded: the getter is read for its effect alone, ahead of the components
        // built below.
        _ = KstSaveManager.manager;
        _swap = new GameObject("[swap]").AddComponent<LightSwapController>();
        _scenes = new GameObject("[scene]").AddComponent<RecordingScenes>();
        _dialog = new GameObject("[dialog]").AddComponent<DialogController>();
        _chapter = new GameObject("[chapter]").AddComponent<ChapterController>();
        // Chapter and character are set before the first step, so the stepped updates already run
        // as Asterion's chapter 5.
        _chapter.thisChapter = eChapter.cinq;
        _chapter.thisPerso = eMainPerso.asterion;
        _chapter.isDialogsMissing = true;
        _chapter.mapLayer = new GameObject("[map]");
        _game.Step(12);
    }

    public void Dispose()
    {
        _game.Dispose();
        _log.Dispose();
    }

    public sealed class RecordingScenes : SceneController
    {
        /// <summary>
        /// One entry per requested swap, such as "4 thesee". The override does not call onComplete,
        /// so whatever waits for the swap to finish does not go on.
        /// </summary>
        public readonly List<string> Swaps = [];

        public override void swapToChapter(eChapter chapter, eMainPerso perso, Action<bool>? onComplete, bool showLoadingScreen) =>
            Swaps.Add((int)chapter + " " + perso);
    }

    private static string Refusal(string what) =>
        " Chapter 5 is the last one: " + what + " has no next chapter to open; only the game end leaves it";

    [Theory]
    [InlineData(eDialogEventType.select, "a chapter selection")]
    [InlineData(eDialogEventType.nextChapter, "an empty next-chapter event")]
    [InlineData(eDialogEventType.chapterEnd, "a chapter end")]
    public void AnEventThatOpensTheNextChapter_IsRefusedWithAnError_AndTheLinesLaterEventsRun(eDialogEventType type, string what)
    {
        // The forceWalk event comes second on purpose: its saved flag, checked at the end, proves
        // that a refusal does not stop the rest of the line's events.
        var line = new DbDialogLine { uid = "ch5_ast_ppo1_1_0", evts = [new DbDialogEvent(type, ""), new DbDialogEvent(eDialogEventType.forceWalk, "")] };

        Assert.False(_chapter.onLineEnded(line));
        // Gives a delayed transition time to show itself before its absence is asserted.
        _game.Step(4);

        // Single demands exactly one error; EndsWith allows for the prefix the log message
        // carries.
        Assert.EndsWith(Refusal(what), Assert.Single(_log.Errors).Message);
        Assert.Empty(_swap.catchers);
        Assert.False(_dialog.IsOnChapterEndTransition);
        Assert.False(ChapterController.IsNextChapterPending);
        Assert.Empty(_scenes.Swaps);
        Assert.True(KstSaveManager.getSaveState()!.saveData.forceLastChapterWalk);
    }

    [Fact]
    public void ASwapCaughtForAChapterSelection_InTheLastChapter_OpensNothing()
    {
        // Reports the swap directly, with no line ended before it, so the refusal must also hold
        // on this second path.
        _chapter.catchLightStateEvent(eLightState.JOUR);
        _game.Step(4);

        Assert.EndsWith(Refusal("a chapter selection"), Assert.Single(_log.Errors).Message);
        Assert.Empty(_scenes.Swaps);
    }

    [Fact]
    public void ANamedNextChapter_StillOpensIt()
    {
        var line = new DbDialogLine { uid = "ch5_ast_ppo1_1_0", evts = [new DbDialogEvent(eDialogEventType.nextChapter, "ch4_the")] };

        Assert.True(_chapter.onLineEnded(line));

        Assert.True(ChapterController.IsNextChapterPending);
        // No step is taken after the line ends, so the swap must be requested within onLineEnded
        // itself.
        Assert.Equal(["4 thesee"], _scenes.Swaps);
    }
}
