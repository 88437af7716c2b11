/*
 * Exercises the on-screen stack of dialog bubbles, a ring of three slots reused line after line,
 * together with its fades, its waits and its media orders. A test hands a line to the view, which
 * shows it or keeps it pending on the stack until a delay, a choice or a media item is over. Step
 * then moves the animations on, and the test reads slot states, opacities and positions. The rig
 * also records media orders and dialog advances, so a test can prove that something did not
 * happen. Each test gets its own rig.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DialogBubbleStackTests : IDisposable
{
    private readonly DialogViewRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static DialogBubble.eDialogBubbleVisibilityState State(DialogBubble b) => b.VisibilityState;

    [Fact]
    public void Ring_IsBuiltFromTheSettings_AndStartsHidden()
    {
        Assert.Equal(3, _rig.Ring.Length);
        Assert.All(_rig.Ring, b => Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.unallocated, State(b)));
        Assert.All(_rig.Ring, b => Assert.Equal(0f, b.getOpacity()));
        // The animation manager must hold the very same array as the stack; with a copy, the two
        // could disagree about what a slot contains.
        Assert.Same(_rig.Stack.DialogBubblesBuffer, _rig.View.AnimationManager!.dialogBubbles);
    }

    [Theory]
    [InlineData(KstSavePrefs.DeviceTypePhone, 1f, 80f)]
    [InlineData(KstSavePrefs.DeviceTypeTablet, 0.63f, 100f)]
    public void Layout_FollowsTheDeviceType(int deviceType, float anchorMaxX, float sideMargin)
    {
        // The preference is written before the event, because the view lays itself out again on
        // the event. The event carries Auto in both rows, so the difference in layout comes from
        // the preference.
        Kestrane.Platform.Prefs.Preferences.SetInt(KstSavePrefs.ppref_deviceType, deviceType);
        KstEvents.sendDeviceTypeChangedEvt(eDeviceType.Auto);
        var rect = _rig.View.rectTransform!;
        Assert.Equal(new System.Numerics.Vector2(anchorMaxX, 1f), rect.AnchorMax);
        Assert.Equal(new System.Numerics.Vector2(sideMargin, 140f), rect.OffsetMin);
        // OffsetMax is measured from the upper right anchor, so an inset is negative: a margin of
        // 80 gives -80.
        Assert.Equal(-sideMargin, rect.OffsetMax.X);
        Assert.False(_rig.View.raycastBlockerCanvasGroup!.BlocksRaycasts);
    }

    [Fact]
    public void Lines_ShiftAndDimTheOlderBubbles_FadeTheOldestPastTheDisplayCount_AndReuseTheRing()
    {
        var ring = _rig.Ring;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "first"));
        // Eight steps are enough for an entry to finish, so what follows describes bubbles at
        // rest.
        _rig.Step(8);
        Assert.True(_rig.View.IsDialogStackDisplayed);
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.visible, State(ring[0]));
        Assert.Equal(1f, ring[0].getOpacity());
        var h0 = ring[0].CurrentHeight;
        // Without this check, the comparison of height and top below could pass with both at zero.
        Assert.True(h0 > 0f);
        // At rest its bottom sits on the stack base.
        Assert.Equal(h0, ring[0].Top, 3);
        Assert.Equal("first", ring[0].debugText);

        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l2", ePerso.asterion, "second"));
        _rig.Step(8);
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.visible, State(ring[1]));
        // The older bubble rises by the height of the new one plus the margin. With heights of 100
        // and 60 and a margin of 10, its top would be at 170.
        Assert.Equal(h0 + ring[1].CurrentHeight + _rig.Settings.bubbleInterMargin, ring[0].Top, 3);
        Assert.Equal(0.8f, ring[0].getOpacity(), 4);
        Assert.Equal(1f, ring[1].getOpacity());

        // The third line: slot 0 is the oldest; it is pushed up but not dimmed, and fades out as the third enters.
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l3", ePerso.thesee, "third"));
        _rig.Step(8);
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.unallocated, State(ring[0]));
        Assert.Equal(0f, ring[0].getOpacity());
        Assert.Equal(0.8f, ring[1].getOpacity(), 4);
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.visible, State(ring[2]));
        // The buffer index has wrapped from 2 to 0 and names the slot for the next line, while the
        // real index keeps counting the lines, here 3.
        Assert.Equal(0, _rig.Stack.dialogBubblesBufferIndex);
        Assert.Equal(3, _rig.Stack.dialogBubblesRealIndex);

        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l4", ePerso.thesee, "fourth"));
        _rig.Step(8);
        Assert.Equal(0.8f, ring[2].getOpacity(), 4);
        // The fourth line takes over slot 0, freed by the fade before, and slot 1 is now the one
        // pushed out, so two bubbles stay visible.
        Assert.Equal("l4", ring[0].Uid);
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.visible, State(ring[0]));
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.unallocated, State(ring[1]));
    }

    [Fact]
    public void Notice_ReplacesTheStack_AndTheNextLineFadesTheNoticeOut()
    {
        var ring = _rig.Ring;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one"));
        _rig.Step(8);
        // The system character is what turns a line into a notice.
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("n1", ePerso.system, "a notice"));
        // One step is already enough to clear the old bubble; the notice itself needs the further
        // steps below to fade in.
        _rig.Step(1);
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.unallocated, State(ring[0]));
        _rig.Step(8);
        // A notice has no slot of its own: it takes the next one in the ring, as a line does.
        var notice = ring[1];
        Assert.True(_rig.View.IsNoticeOnScreen);
        Assert.Equal(1f, notice.noticeBgCanvasGroup!.Alpha);
        Assert.Equal(Kestrane.Platform.Ui.TextAnchor.MiddleCenter, notice.tmpText!.Alignment);
        Assert.Equal(notice.destNoticeHeight, notice.Height, 3);
        Assert.Equal(1f, notice.tmpText.Color.A);
        Assert.Equal(0f, ring[0].getOpacity());

        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l2", ePerso.thesee, "two"));
        _rig.Step(8);
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.unallocated, State(notice));
        Assert.Equal(0f, notice.getOpacity());
        Assert.False(_rig.View.IsNoticeOnScreen);
        // Slot 2 holds an ordinary line, so the notice background has to stay invisible there.
        Assert.Equal(0f, ring[2].noticeBgCanvasGroup!.Alpha);
    }

    [Fact]
    public void EndOfDialog_FadesTheStackThenClearsIt_AndALineDuringTheFadeStartsFromAClearedStackAtFullAlpha()
    {
        var group = _rig.Stack.dialogCanvasGroup!;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one"));
        _rig.Step(8);
        _rig.View.endCurrentDialog(false);
        // Two steps land in the middle of the fade, and the range leaves out both 0 and 1 to prove
        // it.
        _rig.Step(2);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l2", ePerso.thesee, "two"));
        // Read before any step, so the new line itself must cancel the fade and restore the alpha
        // at once.
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.incoming, State(_rig.Ring[0]));
        // The line is in slot 0, not slot 1, which shows that the ring was emptied and its index
        // set back before the line was placed.
        Assert.Equal("l2", _rig.Ring[0].Uid);
        // Passes when the last asset is null or "map" and fails on any other name.
        Assert.Null(_rig.View.LastAsset == "map" ? null : _rig.View.LastAsset);

        _rig.View.endCurrentDialog(false);
        // This time the fade runs to its end, which frees the slots, forgets the last asset and
        // switches the tap zone off.
        _rig.Step(8);
        Assert.Equal(0f, group.Alpha);
        Assert.False(_rig.View.IsDialogStackDisplayed);
        Assert.All(_rig.Ring, b => Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.unallocated, State(b)));
        Assert.Null(_rig.View.LastAsset);
        Assert.False(_rig.View.dialogInputCatcher!.button!.Interactable);
    }

    /// <summary>
    /// Each row makes the same uid, l2, wait for a different reason, so the checks after the switch
    /// serve all three.
    /// </summary>
    [Theory]
    [InlineData("the choice selection")]
    [InlineData("the post-choice delay")]
    [InlineData("its animation")]
    public void DialogEnd_WhileALineWaits_DropsTheLine_AndLeavesTheTapZoneOff(string wait)
    {
        var line = DialogViewRig.Line("l2", ePerso.thesee, "two");
        switch (wait)
        {
            case "the choice selection":
                _rig.View.displayNewChoiceBubbles([DialogViewRig.Choice("ca", KstDialogChoice.eDialogChoice.a, "left", "2"), DialogViewRig.Choice("cb", KstDialogChoice.eDialogChoice.b, "right")]);
                _rig.Step(12);
                _rig.View.handleChoiceSelection("ca");
                // The line is sent right after the selection with no step between, so the choice
                // bubbles are still busy with it.
                _rig.View.displayNewDialogBubble(line);
                break;
            case "the post-choice delay":
                _rig.View.delayBeforeNextDialogBubble = 0.5f;
                _rig.View.displayNewDialogBubble(line);
                break;
            default:
                _rig.Media.currentMediaType = DialogMediaChapterAtlas.eMediaType.Animation;
                // A new line is built here because only one that names an asset waits for the
                // animation; the uid stays l2.
                _rig.View.displayNewDialogBubble(DialogViewRig.Line("l2", ePerso.thesee, "two", asset: "anim_a"));
                break;
        }
        _rig.Step(1);
        // Confirms that the line is still waiting; otherwise the test would end the dialog after
        // the line had been shown.
        Assert.DoesNotContain(_rig.Ring, b => b.Uid == "l2");

        // A tap ends the dialog before the line is shown; what it waited for then comes.
        _rig.View.endCurrentDialog(false);
        DialogAnimationPlayer.sendAnimEnd();
        // A delay of 0.5 is over within five steps in AfterAChoice_TheNextLineWaitsTheDelay, so
        // forty give a line that was not dropped ample time to appear.
        _rig.Step(40);
        Assert.DoesNotContain(_rig.Ring, b => b.Uid == "l2");
        Assert.False(_rig.View.IsDialogStackDisplayed);
        Assert.False(_rig.Stack.IsDialogBubblePending);
        // A line shown late would switch the tap zone back on with no dialog behind it.
        Assert.False(_rig.View.dialogInputCatcher!.button!.Interactable);
        Assert.False(_rig.View.raycastBlockerCanvasGroup!.BlocksRaycasts);

        // The next dialog's line shows as ever.
        _rig.Media.currentMediaType = null;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("n1", ePerso.thesee, "next"));
        _rig.Step(8);
        Assert.True(_rig.View.IsDialogStackDisplayed);
        Assert.Contains(_rig.Ring, b => b.Uid == "n1" && b.VisibilityState == DialogBubble.eDialogBubbleVisibilityState.visible);
        Assert.True(_rig.View.dialogInputCatcher.button.Interactable);
    }

    [Fact]
    public void LineWaitingForItsAnimation_IsShownWhenTheAnimationEnds_WithoutAnAdvance()
    {
        _rig.Media.currentMediaType = DialogMediaChapterAtlas.eMediaType.Animation;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one", asset: "anim_a"));
        _rig.Step(4);
        // The line is pending while its animation has already been ordered: the media comes first
        // and the bubble follows.
        Assert.True(_rig.Stack.IsDialogBubblePending);
        Assert.False(_rig.View.IsDialogStackDisplayed);
        Assert.Contains("show anim_a 0 True", _rig.Media.orders);

        DialogAnimationPlayer.sendAnimEnd();
        _rig.Step(8);
        Assert.False(_rig.Stack.IsDialogBubblePending);
        Assert.True(_rig.View.IsDialogStackDisplayed);
        Assert.Equal("anim_a", _rig.View.LastAsset);
        // The end of the animation must only release the waiting line; an advance would move the
        // dialog past it before it was read.
        Assert.Equal(0, _rig.Controller.advances);
    }

    [Fact]
    public void LineWaitingForItsVideo_WaitsForThePreparation_ThenATapShowsItWithoutAnAdvance()
    {
        _rig.Media.currentMediaType = DialogMediaChapterAtlas.eMediaType.Video;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one", asset: "video_a"));
        _rig.Step(2);
        // A tap marks the media ready and the asset handled instead of advancing.
        _rig.Stack.IsMediaReadyForDialog = true;
        _rig.View.IsCurrentAssetHandled = true;
        // Both flags are set, yet the line still waits, because the video's preparation is a
        // separate condition.
        _rig.Step(2);
        Assert.True(_rig.Stack.IsDialogBubblePending);
        _rig.Media.videoPrepared = true;
        // Once the video is prepared, the earlier tap takes effect without being repeated.
        _rig.Step(8);
        Assert.True(_rig.View.IsDialogStackDisplayed);
        Assert.Equal("l1", _rig.Ring[0].Uid);
        Assert.Equal(0, _rig.Controller.advances);
    }

    // A noise name carries the character; after an animation (its media cleared or not) the noise line shows at once.
    [Theory]
    [InlineData("bruit", false)]
    [InlineData("bruit_the", false)]
    [InlineData("bruit_ast", false)]
    [InlineData("bruit_the", true)]
    public void NoiseLine_AfterAnAnimation_IsShownWithoutATap(string noise, bool mediaCleared)
    {
        _rig.Media.currentMediaType = DialogMediaChapterAtlas.eMediaType.Animation;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one", asset: "anim_a"));
        _rig.Step(4);
        DialogAnimationPlayer.sendAnimEnd();
        _rig.Step(8);
        Assert.Equal("l1", _rig.Ring[0].Uid);
        // Clearing the media also resets its type to null, so the rows cover a noise line that
        // finds the animation type still set and one that finds none.
        if (mediaCleared) _rig.Media.clearMedia();

        // Marks the asset of the new line as not yet dealt with, so the noise name goes through
        // the normal handling.
        _rig.View.IsCurrentAssetHandled = false;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l2", ePerso.thesee, "two", asset: noise));
        _rig.Step(8);
        // The line is not held, although in three of the rows the current media type is still
        // Animation.
        Assert.False(_rig.Stack.IsDialogBubblePending);
        Assert.Equal("l2", _rig.Ring[1].Uid);
        Assert.Equal(noise, _rig.View.LastAsset);
        Assert.Equal(0, _rig.Controller.advances);
    }

    [Fact]
    public void ClearedMedia_ForgetsItsTypes()
    {
        // Both types are given a value first, so the nulls below can only come from clearMedia.
        _rig.Media.currentMediaType = DialogMediaChapterAtlas.eMediaType.Video;
        _rig.Media.lastMediaType = DialogMediaChapterAtlas.eMediaType.Video;
        _rig.Media.clearMedia();
        Assert.Null(_rig.Media.currentMediaType);
        Assert.Null(_rig.Media.lastMediaType);
    }

    [Fact]
    public void SameAsset_AfterAnIllustration_KeepsItAndOrdersNoNewMedia()
    {
        _rig.Media.currentMediaType = DialogMediaChapterAtlas.eMediaType.Illustration;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one", asset: "illus_a"));
        _rig.Step(8);
        _rig.View.IsCurrentAssetHandled = false;
        // The asset name "same" is an instruction to keep the current picture, so it never becomes
        // the last asset itself.
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l2", ePerso.thesee, "two", asset: "same"));
        _rig.Step(8);
        // Single fails on none as well as on two, so it proves that the first order was made and
        // the second was not.
        Assert.Single(_rig.Media.orders, o => o.StartsWith("show", StringComparison.Ordinal));
        Assert.Equal("illus_a", _rig.View.LastAsset);
        Assert.Equal("l2", _rig.Ring[1].Uid);
    }

    [Fact]
    public void AfterAChoice_TheNextLineWaitsTheDelay()
    {
        _rig.View.delayBeforeNextDialogBubble = 0.5f;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one"));
        // After three steps the delay of 0.5 is still running; after two more it is over and the
        // bubble is up.
        _rig.Step(3);
        Assert.False(_rig.View.IsDialogStackDisplayed);
        _rig.Step(2);
        Assert.True(_rig.View.IsDialogStackDisplayed);
        // The delay is used up by one line; left at 0.5, it would hold back the following ones
        // too.
        Assert.Equal(0f, _rig.View.delayBeforeNextDialogBubble);
    }

    // A resume replays the chosen reply of a choice as a bubble; the reply names no media, and the picture stays.
    [Fact]
    public void AReplayedChoice_KeepsTheMediaOnScreen()
    {
        _rig.Controller.IsResumingDialog = true;
        _rig.Media.currentMediaType = DialogMediaChapterAtlas.eMediaType.Illustration;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one", asset: "illus_a"));
        _rig.Step(2);
        _rig.View.IsCurrentAssetHandled = false;
        // A choice goes through the same method as a line but carries no asset, which must not be
        // taken as a request to clear the picture.
        _rig.View.displayNewDialogBubble(new DbDialogChoice { uid = "l1_a", choice = KstDialogChoice.eDialogChoice.a, character = ePerso.thesee, text = "yes" });
        _rig.Step(2);
        Assert.Equal(["show illus_a 0 True"], _rig.Media.orders.Where(o => o.StartsWith("show", StringComparison.Ordinal)));
        Assert.Equal("illus_a", _rig.View.LastAsset);
        // Both bubbles are in the ring after two steps each, and the ordinal sort makes the check
        // independent of slot order.
        Assert.Equal(["l1", "l1_a"], _rig.Ring.Where(b => b.IsAllocated).Select(b => b.Uid).Order(StringComparer.Ordinal));
    }

    // A line still waiting to show (the delay after a choice, its animation) when a tap ends its dialog is dropped: shown
    // later, over the map, it would take the next dialog's first media for its own and leave it unordered.
    [Theory]
    [InlineData("after a choice")]
    [InlineData("its animation")]
    public void ALineWaitingWhenItsDialogEnds_IsDropped_AndTheNextDialogOrdersItsMedia(string waitingFor)
    {
        // One row waits on time and the other on a media event, so both ways of releasing a
        // pending line are covered.
        if (waitingFor == "after a choice") _rig.View.delayBeforeNextDialogBubble = 0.5f;
        else _rig.Media.currentMediaType = DialogMediaChapterAtlas.eMediaType.Animation;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one", asset: waitingFor == "after a choice" ? "map" : "anim_a"));
        _rig.Step(1);
        // Ends the dialog through the controller, so the drop is checked along the whole path and
        // not just in the view.
        _rig.Controller.endDialog(false);
        _rig.Step(2);
        // Sends the event the dropped line was waiting for; a line still pending would now appear.
        DialogAnimationPlayer.sendAnimEnd();
        _rig.Step(8);
        Assert.False(_rig.Stack.IsDialogBubblePending);
        Assert.False(_rig.View.IsDialogStackDisplayed);
        Assert.All(_rig.Ring, b => Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.unallocated, State(b)));
        // The last asset must be forgotten, because the next dialog's media is ordered by
        // comparison with what came before.
        Assert.Null(_rig.View.LastAsset);

        _rig.Media.currentMediaType = DialogMediaChapterAtlas.eMediaType.Illustration;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l2", ePerso.thesee, "two", asset: "illus_b"));
        _rig.Step(8);
        Assert.Contains(_rig.Media.orders, o => o.StartsWith("show illus_b ", StringComparison.Ordinal));
        // Single also returns the match, so this checks that exactly one slot is in use and that
        // it holds l2.
        Assert.Equal("l2", Assert.Single(_rig.Ring, b => b.IsAllocated).Uid);
    }

    [Fact]
    public void SkipDuringASlide_PutsTheBubbleAtRest_AndShowsTheAvatarIcon()
    {
        // Names l1 as the current character's first line of the dialog, the one the avatar icon
        // attaches to.
        _rig.Controller.FirstCurrentPersoLineOfDialog = "l1";
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one"));
        _rig.Step(2);
        var bubble = _rig.Ring[0];
        // Makes sure the skip comes during the slide; on a bubble already at rest the checks below
        // would prove nothing.
        Assert.True(bubble.isSlidingUp);
        _rig.View.skipAnims();
        Assert.False(bubble.isSlidingUp);
        Assert.False(bubble.IsAnimating);
        // A lone bubble rests with its top at its own height, that is, with its bottom on the
        // stack base.
        Assert.Equal(bubble.CurrentHeight, bubble.Top, 3);
        // The appear animation counts as ended: the icon follows the bubble's opacity.
        Assert.True(_rig.Icon.IsAppearAnimDone);
        // The icon takes over the bubble's opacity on an update, so one step is needed before its
        // alpha reads 1.
        _rig.Step(1);
        Assert.Equal(1f, _rig.Icon.GetComponent<Kestrane.Platform.Ui.CanvasGroup>()!.Alpha);
        Assert.Same(bubble, _rig.Icon.VirtualParent);
    }
}
