/*
 * Exercises FlashAction, the consequence flash that can play a generic flash dialog before it
 * ends. The constructor publishes two generic Thesee sections through a CarryGlobals object, and
 * Flash() builds a flash that waits for doAction() and raises the two static locks. Tests then
 * step the rig's frames and read the outcome from the save data, the recorded log and the flash's
 * own state. The locks are static, so flashes alive at the same time share them.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Light;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Dialog;

public sealed class FlashActionTests : IDisposable
{
    private readonly DialogViewRig _rig = new();
    private readonly LogRecorder _log = new();
    private readonly InterChapterData _shared = new();

    /// <summary>
    /// The carrier object is inactive while it gets its data, so the fields are already filled when
    /// it is activated.
    /// </summary>
    public FlashActionTests()
    {
        var globals = new GameObject("[globals]");
        globals.SetActive(false);
        var carry = globals.AddComponent<CarryGlobals>();
        carry.interChapterData = _shared;
        carry.dialogAtlas = new DbDialogAtlas();
        globals.SetActive(true);
        // Both sections have the flash type, with indexes 1 and 2, so a test controls what is left
        // to play by marking their uids as seen.
        _shared.theseeGenericFlashSections.AddRange([Section("ch0_the_flash_1", eDialogType.flash, 1), Section("ch0_the_flash_2", eDialogType.flash, 2)]);
    }

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// The section holds one line, whose uid is the section's plus "_0" and whose asset is what the
    /// media key is built from.
    /// </summary>
    private static DbDialogAnnexeSection Section(string uid, eDialogType type, int index)
        => new() { uid = uid, dialogType = type, sectionIndex = index, lines = [new DbDialogLine { uid = uid + "_0", asset = "flash_img" }] };

    /// <summary>
    /// The consequence with its flash section must be on the flash before doAction() is called.
    /// Raising both static locks here puts the flash in the state of one announced but not yet
    /// played, which the tests then watch being cleared.
    /// </summary>
    private FlashAction Flash(string consequenceSection = "ch1_ast_cons_flash_bad_1")
    {
        var go = new GameObject("[pending]");
        var consequence = go.AddComponent<UTNoConsequence>();
        consequence.flashSections.Add(Section(consequenceSection, eDialogType.cons_flash_bad, 1));
        var flash = go.AddComponent<FlashAction>();
        flash.Consequence = consequence;
        // Without this the flash could start by itself during the first step, before a test has
        // called doAction().
        flash.dontAutoStart = true;
        // Marks the media as ready so that the flash does not wait for a load; the media time-out
        // test sets it back to false.
        flash.isFlashMediaLoaded = true;
        FlashAction.isFlashLocker = true;
        FlashAction.isFlashIncoming = true;
        return flash;
    }

    [Fact]
    public void Flash_BelowTheGenericLimit_PlaysAGenericFlashNotSeenYet_ThenEndsAndRemovesItself()
    {
        var data = _rig.SaveState.saveData;
        // With the first section seen, ch0_the_flash_2 is the one left to pick, which makes the
        // outcome predictable: the seen list grows to two and the count goes from 0 to 1.
        data.flashDialogSeenIds.Add("ch0_the_flash_1");
        var flash = Flash();
        _rig.Step(1);
        flash.doAction();
        // No frame has been stepped since doAction(), so the incoming flag is cleared within the
        // call itself, while the locker stays up until the sequence is done.
        Assert.False(FlashAction.isFlashIncoming);
        _rig.Step(5);
        Assert.Equal(["ch0_the_flash_1", "ch0_the_flash_2"], data.flashDialogSeenIds);
        Assert.Equal(1, data.genericFlashDialogTheseeCount);
        // The flash lasts as long as its generic dialog.
        if (_rig.Controller.ActiveDialog)
        {
            Assert.False(flash.IsFlashSequenceDone);
            Assert.True(FlashAction.isFlashLocker);
            // Ends the generic dialog by hand, as no player is there to advance it; the flash then
            // notices within two frames.
            _rig.Controller.ActiveDialog = false;
            _rig.Step(2);
        }
        // The recorded log goes into the failure message, since an error reported on the way
        // usually explains a flash that did not end.
        Assert.True(flash.IsFlashSequenceDone, string.Join("\n", _log.Entries.Select(e => e.Type + " " + e.Message)));
        Assert.False(FlashAction.isFlashLocker);
        Assert.False(FlashAction.IsFlashAnimationRunning);
        _rig.Step(3);
        Assert.True(flash.IsDestroyed);
    }

    [Fact]
    public void Flash_AtTheGenericLimit_PlaysNoGenericFlash()
    {
        var data = _rig.SaveState.saveData;
        // The limit is 2 and is compared with this count, not with the seen list: both sections
        // are unseen here, yet none is played and the count stays at 2.
        data.genericFlashDialogTheseeCount = 2;
        var flash = Flash();
        _rig.Step(1);
        flash.doAction();
        _rig.Step(4);
        Assert.True(flash.IsFlashSequenceDone);
        Assert.Empty(data.flashDialogSeenIds);
        Assert.Equal(2, data.genericFlashDialogTheseeCount);
    }

    [Fact]
    public void Flash_WithNoGenericSectionLeft_ReportsItAndEnds()
    {
        // The count is still 0, below the limit, but both uids are seen, so the search for a
        // section comes back empty; the flash logs an error and still ends.
        _rig.SaveState.saveData.flashDialogSeenIds.AddRange(["ch0_the_flash_1", "ch0_the_flash_2"]);
        var flash = Flash();
        _rig.Step(1);
        flash.doAction();
        _rig.Step(4);
        Assert.True(flash.IsFlashSequenceDone);
        Assert.Contains(_log.Errors, e => e.Message == "No generic flash sections left, but 2 max to show");
    }

    [Fact]
    public void Flash_InChapterZeroWithThesee_EndsAsSoonAsTheGenericFlashDialogAsksForAnInput()
    {
        ChapterController.currentChapter!.thisChapter = eChapter.zero;
        var flash = Flash();
        _rig.Step(1);
        flash.doAction();
        _rig.Step(4);
        Assert.False(flash.IsFlashSequenceDone);
        // Four frames in, the flash is still running; raising the input wait is the one change
        // made before the last step, so it is what ends the sequence.
        _rig.Waiters.IsWaitingForUserInput = true;
        _rig.Step(1);
        Assert.True(flash.IsFlashSequenceDone);
    }

    /// <summary>
    /// The index is the number after "ppf" in the uid, so "ppf3" gives 3, and a uid without that
    /// part gives -1.
    /// </summary>
    [Theory]
    [InlineData("ch1_ast_cons_flash_bad_1", -1)]
    [InlineData("ch1_ast_ppf3_cons_flash_pp_1", 3)]
    public void ConsequenceFlashSection_TakesThePpfIndexOfItsUid(string uid, int expected) => Assert.Equal(expected, FlashAction.getPpfIndex(uid));

    [Fact]
    public void MediaKey_IsTheFlashPrefixAndTheFirstLinesAsset()
    {
        var flash = Flash();
        flash.loadMedia();
        Assert.Equal("Flashes/flash_img", flash.flashMediaLabel);
    }

    [Fact]
    public void AFlashWhoseMediaNeverLoads_TimesOutWithAnError()
    {
        // With a moon gauge the flash runs long enough for the wait to time out.
        new GameObject("[clepsydre]").AddComponent<ClepsydreController>();
        var flash = Flash();
        flash.isFlashMediaLoaded = false;
        _rig.Step(1);
        flash.doAction();
        // Steps 16 s of frames, one second past the 15 s limit, so that rounding the frame count
        // down cannot stop short of it.
        _rig.Step((int)(16f / DialogViewRig.Dt));

        Assert.Contains(_log.Errors, e => e.Message.EndsWith(" The flash media did not load within 15 s: the flash dialog plays without it", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the media counts as loaded, so the load wait passes and the later wait, for the flash
    /// to be fully shown, is the one that runs out. The unlocked mini moon button shows that the
    /// sequence went on after the error.
    /// </summary>
    [Fact]
    public void AFlashNeverFullyShown_TimesOutWithAnError_AndTheMoonPartGoesOn()
    {
        new GameObject("[clepsydre]").AddComponent<ClepsydreController>();
        var flash = Flash();
        _rig.Step(1);
        flash.doAction();
        _rig.Step((int)(16f / DialogViewRig.Dt));

        Assert.Contains(_log.Errors, e => e.Message.EndsWith(" The flash was not fully shown after 15 s: the moon animation goes on", StringComparison.Ordinal));
        Assert.True(_rig.SaveState.saveData.isMiniMoonBtnUnlocked);
    }

    [Fact]
    public void AFlashDestroyedUnplayed_GivesBackTheLocks_UnlessAnotherFlashIsToCome()
    {
        var first = Flash();
        var second = Flash();
        _rig.Step(1);

        // The second flash is still alive, so the first must leave both shared locks up; when the
        // second goes too, none is left to clear them later and they must drop.
        PlatformObject.Destroy(first);
        _rig.Step(1);
        Assert.True(FlashAction.isFlashLocker);
        Assert.True(FlashAction.isFlashIncoming);

        PlatformObject.Destroy(second);
        _rig.Step(1);
        Assert.False(FlashAction.isFlashLocker);
        Assert.False(FlashAction.isFlashIncoming);
    }
}
