using Kestrane.Game.Dialog;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Sensors;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Dialog;

/// <summary>Surprise dialogs over the shipped content: each character's chapter draws from its own pools.</summary>
public sealed class SurpriseContentTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private ContentGame? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _log.Dispose();
    }

    // The HIGH pools come first: Thesee's section 6, Asterion's 2.
    [Theory]
    [InlineData(eMainPerso.thesee, new[] { 6 })]
    [InlineData(eMainPerso.asterion, new[] { 2 })]
    public void WalkingChapter1Freely_StartsASurpriseOfThePlayingCharactersOwnPools(eMainPerso perso, int[] sections)
    {
        _game = new ContentGame(perso == eMainPerso.asterion ? SimulatedLightSensor.NightLux : SimulatedLightSensor.DayLux);
        var chapter = _game.ResumeAt(eChapter.un, perso);
        var dialog = KstQueries.getDialogController()!;
        // Only the pools here: the map's own surprise events go.
        Kestrane.Platform.Scenes.PlatformObject.Destroy(Kestrane.Platform.Scenes.GameObject.Find("[surprises]"));

        // The first surprise comes after 30 s of free walking.
        _game.Runtime.StepUntil(() => dialog.ActiveDialog, 60 * 90, TestRuntime.Frame);

        var head = dialog.lineHead!;
        Assert.Equal((eDialogType.surp, perso, eChapter.un), (head.dialogType, head.dialogPerso, head.dialogChapter));
        Assert.Contains(head.dialogSectionIdx, sections);
        var section = head.getSection()!;
        Assert.StartsWith(chapter.Uid + "_surp_", section.uid, StringComparison.Ordinal);
        var state = KstSaveManager.getSaveState()!;
        Assert.Equal([section.uid], state.getSurps(perso));
        Assert.Empty(state.getSurps(KstQueries.getOtherPerso(perso)));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ANewGameStartedInAsterionsChapter1_LeavesNoChapter1SurpriseToChapter0()
    {
        _game = new ContentGame(SimulatedLightSensor.NightLux);
        _game.ResumeAt(eChapter.un, eMainPerso.asterion);
        var dialog = KstQueries.getDialogController()!;
        _game.Runtime.StepFrames(60 * 20, TestRuntime.Frame);

        KstQueries.getMenuController()!.startNewGameFlow(true, true);
        _game.Runtime.StepUntilBackground(() => ChapterController.currentChapter is { Uid: "ch0_the" } && ChapterController.isChapterSetup());

        // Chapter 0 has no surprise: its threshold is out of reach and no pool holds another chapter's section.
        Assert.Equal(DialogController.surpTimerInf, dialog.currentTimerMax);
        DbDialogAnnexeSection[] pooled = [.. dialog.theseeLowSections, .. dialog.theseeMediumSections, .. dialog.theseeHighSections,
            .. dialog.asterionLowSections, .. dialog.asterionMediumSections, .. dialog.asterionHighSections];
        Assert.All(pooled, s => Assert.StartsWith("ch0_", s.uid, StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }
}
