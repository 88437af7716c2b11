/*
 * Checks when surprise dialogs start on their own and which section is picked. Open builds a
 * chapter with four surprise sections spread over the high, medium and low pools, then restarts
 * the pool checking and the timer. Tests advance the time or call the pool solver directly, then
 * read the timer, its threshold, the current line and the remaining sections. Open has to run
 * before Ctx is used, because the context is null until then.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Surprise;
using static Kestrane.Tests.Game.Dialog.DialogEngineContext;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DialogSurpriseTests : IDisposable
{
    private DialogEngineContext? _ctx;

    private DialogEngineContext Ctx => _ctx!;

    public void Dispose() => _ctx?.Dispose();

    /// <summary>
    /// The condition goes only to the line of section 1, the sole section of the high pool. With
    /// the default empty string the four sections have the same condition.
    /// </summary>
    private DialogEngineContext Open(eChapter chapter, string highCondition = "")
    {
        var surps = Enumerable.Range(1, 4).Select(i => A(eDialogType.surp, i, L(cond: i == 1 ? highCondition : ""))).ToArray();
        // Index 1 is section 2, the medium one. It alone stops the avatar, which lets a test count
        // the stops.
        surps[1].stopAvatar = true;
        var data = ChapterOf(chapter, eMainPerso.thesee, [Zone(Ppo(0, S(1, L())))], surps);
        data.surpriseEventPoolHigh.surpSections = [surps[0]];
        data.surpriseEventPoolMedium.surpSections = [surps[1]];
        // The null entry gets a warning and is left out, so the low pool ends up with two
        // sections, not three.
        data.surpriseEventPoolLow.surpSections = [surps[2], null!, surps[3]];
        _ctx = new DialogEngineContext(chapter, eMainPerso.thesee, data, ChapterOf(chapter, eMainPerso.asterion));
        // The chapter's set-up already started the checking; restart it with the pools above and count from zero.
        Ctx.Dialog.initSurpPoolChecking();
        Ctx.Dialog.resetSurpTimer();
        return Ctx;
    }

    [Fact]
    public void InChapterOne_AFirstSurpriseComesAfterThirtySeconds_TheNextFortyFiveSecondsAfterTheEnd()
    {
        Open(eChapter.un);
        Assert.Equal(30f, Ctx.Dialog.currentTimerMax);
        Assert.Single(Ctx.Warnings, w => w.EndsWith(" Empty section, please check that there is not a null instance in surp pool lists", StringComparison.Ordinal));

        // 29.5 s stays below the threshold of 30 and one more second makes 30.5. Once the surprise
        // has started, the threshold for the next one is already 45.
        Ctx.StepSeconds(29.5f);
        Assert.False(Ctx.Dialog.ActiveDialog);
        Ctx.StepSeconds(1f);
        Assert.Equal("ch1_the_surp_1_0", Ctx.Line);
        Assert.Equal(45f, Ctx.Dialog.currentTimerMax);

        Ctx.Tap();
        Assert.False(Ctx.Dialog.ActiveDialog);
        // The count restarts when the tap ends the one-line surprise: 44 s is still short of 45,
        // and 1.5 s more makes 45.5.
        Ctx.StepSeconds(44f);
        Assert.False(Ctx.Dialog.ActiveDialog);
        Ctx.StepSeconds(1.5f);
        // Section 1 has been used and the high pool held nothing else, so the medium pool supplies
        // section 2.
        Assert.Equal("ch1_the_surp_2_0", Ctx.Line);
        Assert.Equal(1, Ctx.Avatar.Stops);
        Assert.Equal(["ch1_the_surp_1", "ch1_the_surp_2"], Ctx.State.getSurps(eMainPerso.thesee));
    }

    [Fact]
    public void AMenu_TakesThreeSecondsOffOnce_ThenTheTimerCountsOn()
    {
        Open(eChapter.un);
        Ctx.StepSeconds(20f);
        Assert.Equal(20f, Ctx.Dialog.surpTimer, 0.1f);

        Ctx.Menu.IsMenuVisible = true;
        Ctx.StepSeconds(5f);
        // 20 − 3 = 17, and the value is the same after five seconds of menu: the cut is made once
        // and the timer stands still while the menu is visible. Two seconds without it give 19.
        Assert.Equal(17f, Ctx.Dialog.surpTimer, 0.1f);
        Ctx.Menu.IsMenuVisible = false;
        Ctx.StepSeconds(2f);

        Assert.Equal(19f, Ctx.Dialog.surpTimer, 0.1f);
    }

    [Fact]
    public void ADialogHoldsTheTimerAtZero()
    {
        Open(eChapter.un);
        Ctx.StepSeconds(10f);

        Ctx.Dialog.launchDialogByUid("ch1_the_ppo0_1");
        // 40 s is longer than the 30 s threshold, so a timer that kept running would have started
        // a surprise. The 10 s counted before the dialog are lost too.
        Ctx.StepSeconds(40f);

        Assert.Equal(0f, Ctx.Dialog.surpTimer);
        Assert.Equal("ch1_the_ppo0_1_0", Ctx.Line);
    }

    // A flash on screen: a surprise would cut the flash's way out.
    [Fact]
    public void AFlashOnScreenHoldsTheTimerAtZero()
    {
        Open(eChapter.un);
        // The flag is static and outlives this test's context, so the finally block clears it even
        // when an assertion fails; otherwise later tests would find their timer held.
        FlashAction.IsFlashAnimationRunning = true;
        try
        {
            Ctx.StepSeconds(40f);

            Assert.Equal(0f, Ctx.Dialog.surpTimer);
            Assert.False(Ctx.Dialog.ActiveDialog);
        }
        finally
        {
            FlashAction.IsFlashAnimationRunning = false;
        }
    }

    // An ending's end screen (the chapter 2 quit ending plays its credits on the chapter's map): no surprise under it.
    [Fact]
    public void TheEndScreenHoldsTheTimerAtZero()
    {
        Open(eChapter.deux);
        ChapterController.IsDuringEndCredits = true;
        try
        {
            Ctx.StepSeconds(40f);

            Assert.Equal(0f, Ctx.Dialog.surpTimer);
            Assert.False(Ctx.Dialog.ActiveDialog);
        }
        finally
        {
            ChapterController.IsDuringEndCredits = false;
        }
    }

    [Theory]
    [InlineData(eChapter.zero)]
    [InlineData(eChapter.cinq)]
    public void OutsideChaptersOneToFour_TheThresholdIsOutOfReach(eChapter chapter)
    {
        Open(chapter);

        // Twice the first threshold of chapter 1, and still no surprise starts.
        Ctx.StepSeconds(60f);

        Assert.Equal(DialogController.surpTimerInf, Ctx.Dialog.currentTimerMax);
        Assert.False(Ctx.Dialog.ActiveDialog);
    }

    [Fact]
    public void AHighSectionWhoseFirstLineFails_LeavesTheTurnToTheMediumPool()
    {
        Open(eChapter.un, highCondition: "missing");

        // Calls the solver without the timer. Section 1 is tried first and fails on its condition,
        // so it stays in the high list, while section 2 is returned and taken out of the medium
        // list.
        var section = Ctx.Dialog.solveSurpSectionFromPools(out var found);

        Assert.True(found);
        Assert.Equal("ch1_the_surp_2", section!.uid);
        Assert.Empty(Ctx.Dialog.theseeMediumSections);
        Assert.Single(Ctx.Dialog.theseeHighSections);
    }

    [Fact]
    public void ASectionPlayedBeforeTheSavedGameWasReplaced_IsNotOfferedAgain()
    {
        Open(eChapter.un);
        // Solving takes section 1 out of the high list, and the check below shows that it is
        // remembered elsewhere as well.
        Ctx.Dialog.solveSurpSectionFromPools(out _);
        Assert.Empty(Ctx.Dialog.theseeHighSections);

        // Emptying the list and initialising again rebuilds the pools. Section 1 would come back
        // here if the lists alone decided what has been played.
        Ctx.Dialog.theseeHighSections.Clear();
        Ctx.Dialog.initSurpPoolChecking();

        Assert.Empty(Ctx.Dialog.theseeHighSections);
        Assert.Equal(2, Ctx.Dialog.theseeLowSections.Count);
        // The string argument makes the assertion check the exception's parameter name as well as
        // its type.
        Assert.Throws<ArgumentOutOfRangeException>("poolPriority", () => Ctx.Dialog.getAvailableSectionsByPool(eMainPerso.thesee, (eSurpriseEventPriority)5));
    }
}
