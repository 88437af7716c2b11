/*
 * Checks two delayed effects of a chapter against its destruction: a reaction point's timed
 * dialog, and the light-lock unlock that waits for the running dialog to end. Each test starts the
 * wait, destroys the chapter while it's pending and steps past the moment it would have ended. The
 * light-lock test also runs with the chapter kept, which shows that the wait does end in an
 * unlock.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using static Kestrane.Tests.Game.Dialog.DialogEngineContext;

namespace Kestrane.Tests.Game.Story;

/// <summary>What the chapter waits for ends with its scene: a destroyed chapter starts no dialog and writes nothing.</summary>
public sealed class ChapterWaitsTests : IDisposable
{
    private readonly Kestrane.Tests.Game.Dialog.DialogEngineContext _ctx = new(eChapter.un, eMainPerso.thesee,
        ChapterOf(eChapter.un, eMainPerso.thesee, [Zone(Ppo(1, S(1, L(), L())))]));

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void AReactionPointRequest_WithTheChapterGoneBeforeItFires_StartsNoDialog_AndMarksNothingIncoming()
    {
        var pr = new GameObject("pr3").AddComponent<MapReactionPoint>();
        pr.prIndex = 3;
        pr.timeBeforeActivation = 1f;
        pr.dbDialogReactionPoint = new DbDialogReactionPoint { uid = "ch1_the_pr3", prIndex = 3, sections = [S(1, L())] };
        _ctx.Step();

        // The uid comes back at once, though the dialog is due only after timeBeforeActivation, 1
        // second. Destroying the chapter at 0.5 seconds falls inside that delay, and the 2 seconds
        // after it go well past its end.
        Assert.Equal("ch1_the_pr3", _ctx.Chapter.onEnterProxObject(pr, AvatarController.eDialogLocker.dialog));
        _ctx.StepSeconds(0.5f);
        PlatformObject.Destroy(_ctx.Chapter.GameObject);
        _ctx.StepSeconds(2f);

        Assert.False(_ctx.Dialog.ActiveDialog);
        Assert.False(_ctx.State.saveData.isIncomingDialog);
        Assert.Empty(_ctx.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLightLockSequenceEnd_WaitsForTheDialog_AndEndsWithTheChapter(bool chapterGone)
    {
        var unlock = L(E(eDialogEventType.unlockLightLock));
        _ctx.Dialog.launchDialogByUid("ch1_the_ppo1_1");
        _ctx.Chapter.StoryLineEnded(unlock);
        _ctx.Step(4);
        Assert.False(_ctx.State.saveData.isLightLockBtnUnlocked);

        if (chapterGone) PlatformObject.Destroy(_ctx.Chapter.GameObject);
        _ctx.Step();
        _ctx.Dialog.killActiveDialog();
        _ctx.Step(4);

        Assert.Equal(!chapterGone, _ctx.State.saveData.isLightLockBtnUnlocked);
        if (chapterGone) Assert.Empty(_ctx.Errors);
    }
}
