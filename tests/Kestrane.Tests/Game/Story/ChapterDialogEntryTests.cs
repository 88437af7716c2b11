using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Tests.Game.Dialog;
using static Kestrane.Tests.Game.Dialog.DialogEngineContext;

namespace Kestrane.Tests.Game.Story;

public sealed class ChapterDialogEntryTests : IDisposable
{
    private readonly DialogEngineContext _ctx = new(eChapter.un, eMainPerso.thesee,
        ChapterOf(eChapter.un, eMainPerso.thesee,
            [Zone(Ppo(0, S(1, L(), L()), S(2, L(), L())))],
            [A(eDialogType.cons_long_deadend, 1, L(), L())]));

    public ChapterDialogEntryTests()
    {
        // The chapter's ppo 0 on its map, where the entry brings the avatar.
        var ppo0 = new Kestrane.Platform.Scenes.GameObject("ppo0");
        ppo0.Transform.SetParent(_ctx.Chapter.mapLayer!.Transform, false);
        var point = ppo0.AddComponent<MapPassagePoint>();
        point.ppType = KstPassagePoint.ePassagePointType.ppo;
        _ctx.Step(2);
        _ctx.Chapter.pps = [point];
    }

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void TheEntrySection_WaitsForTheConsequenceDialogTheSwapBrought_ThenPlays()
    {
        // The swap back for ppo 0's section 2 met a consequence: its long dialog plays while the entry still runs.
        ChapterController.setupForDialog(KstQueries.getDialogAtlas()!.getSection(eMainPerso.thesee, eChapter.un, eDialogType.ppo, 0, 2));
        _ctx.Chapter.setupFromDialog();
        _ctx.Dialog.launchConsLongDialog(eDialogType.cons_long_deadend, 1, -1);
        _ctx.Step(2);
        Assert.Equal("ch1_the_cons_long_deadend_1_0", _ctx.Line);

        // The player reads on slowly, well past the entry's zoom and delay.
        _ctx.StepSeconds(8f);
        Assert.Equal("ch1_the_cons_long_deadend_1_0", _ctx.Line);
        _ctx.Tap();
        Assert.Equal("ch1_the_cons_long_deadend_1_1", _ctx.Line);
        _ctx.Tap();
        _ctx.StepSeconds(1f);
        Assert.Equal("ch1_the_ppo0_2_0", _ctx.Line);
        Assert.Empty(_ctx.Errors);
    }
}
