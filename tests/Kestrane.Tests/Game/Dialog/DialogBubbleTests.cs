/*
 * Exercises the dialog bubbles, the avatar icon that follows them and the media conditions a line
 * can carry, by driving the dialog view frame by frame. xUnit builds a new instance of the class
 * for each test case, so a test starts with its own rig and log recorder. Most tests go through
 * Show, which places a line, steps until the bubble has settled and returns the ring slot that
 * took it. Tests about what happens mid-animation or without a settled bubble call the view
 * directly and step by hand.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Media;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.Rendering;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DialogBubbleTests : IDisposable
{
    private readonly DialogViewRig _rig = new();
    /// <summary>
    /// Field initialisers run in this order, so the recorder is created once the rig is up; Dispose
    /// releases the two in the opposite order.
    /// </summary>
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// The slot index has to be read before the line is displayed, because placing a bubble moves
    /// the index on: after a first bubble in slot 0 it is 1. Read afterwards, it would point at
    /// another bubble. If the view holds the line back, the slot returned does not carry it.
    /// </summary>
    private DialogBubble Show(DbDialogLine line, int frames = 8)
    {
        var slot = _rig.Stack.dialogBubblesBufferIndex;
        _rig.View.displayNewDialogBubble(line);
        _rig.Step(frames);
        return _rig.Ring[slot];
    }

    /// <summary>
    /// The Portuguese text is spaces and no German one is set, so both languages test the fallback
    /// to the French text. The default uid "l1" is the one the icon tests give as the playing
    /// character's first line.
    /// </summary>
    private static DbDialogLine Texts(string uid = "l1", ePerso who = ePerso.thesee)
        => new() { uid = uid, character = who, text = "bonjour", textEn = "hello", textPt = "  ", textRu = "privet", asset = "map" };

    /// <summary>
    /// "pt" falls back because its text is blank rather than missing, "de" because the line gives
    /// no text for it.
    /// </summary>
    [Theory]
    [InlineData("fr", "bonjour")]
    [InlineData("en", "hello")]
    [InlineData("pt", "bonjour")]
    [InlineData("de", "bonjour")]
    [InlineData("ru", "privet")]
    public void Text_IsTheLinesTextInThePlayersLanguage_OrTheFrenchOne(string locale, string expected)
    {
        DialogViewRig.SelectLocale(locale);
        Assert.Equal(expected, Show(Texts()).debugText);
    }

    [Fact]
    public void RussianLocale_UsesTheSpeakersRussianSpacing_AndSwitchingToEnglishKeepsItUntilTheNextLine()
    {
        DialogViewRig.SelectLocale("ru");
        var bubble = Show(Texts());
        Assert.Equal(3f, bubble.tmpText!.LineSpacing);
        Assert.Equal(2f, bubble.tmpText.CharacterSpacing);

        // The locale is selected before the event goes out, so a handler that looks up the current
        // language already finds English. The event rewrites the text of the bubble on screen but
        // leaves its spacing at 3.
        DialogViewRig.SelectLocale("en");
        KstEvents.sendLocaleChangedEvt(eLocale.en);
        Assert.Equal("hello", bubble.debugText);
        Assert.Equal(3f, bubble.tmpText.LineSpacing);
        // A newly placed line gets the English spacing of 1, so spacing is applied when a line is
        // placed, not when the locale changes.
        var next = Show(Texts("l2"));
        Assert.Equal(1f, next.tmpText!.LineSpacing);
    }

    [Fact]
    public void Style_FollowsTheSpeaker_AndAMissingStyleIsReported()
    {
        var bubble = Show(Texts(who: ePerso.asterion));
        Assert.Equal(Color.White, bubble.tmpText!.Color);
        Assert.Equal(Color.Black, bubble.getBackgroundColor());
        Assert.Equal(Kestrane.Platform.Ui.TextAnchor.UpperLeft, bubble.tmpText.Alignment);
        Assert.Equal(new System.Numerics.Vector4(60f), bubble.tmpText.Margins);

        // This speaker has no bubble style. The line is still displayed without an exception, and
        // the gap shows up as a logged error.
        Show(Texts("l2", ePerso.none));
        Assert.Contains(_log.Errors, e => e.Message.Contains(" No character bubble settings? Missing Character enum setup?", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 50f)]
    [InlineData(3, 95f)]
    public void FontSize_FollowsThePreference_AndItsChangeNotification(int preference, float size)
    {
        var bubble = Show(Texts());
        // Storing the preference and announcing it are two steps. The bubble is already on screen,
        // so its new size must come from the notification and not from placing another line.
        KstSavePrefs.setFontSize((KstSavePrefs.eFontSize)preference);
        MenuFontSizePanel.sendFontSizeChanged();
        Assert.Equal(size, bubble.tmpText!.FontSize);
    }

    [Fact]
    public void SideInsets_LeaveRoomOnTheOtherSideOfTheSpeaker()
    {
        // Insets are measured from the two edges: a positive CornerMin.X moves the left edge in, a
        // negative CornerMax.X the right one. Thesee's bubble therefore leaves 300 free on the
        // right, and ariane's leaves 300 on the left.
        var main = Show(Texts());
        Assert.Equal(0f, main.CornerMin.X);
        Assert.Equal(-300f, main.CornerMax.X);
        var ariane = Show(Texts("l2", ePerso.ariane));
        Assert.Equal(300f, ariane.CornerMin.X);
        Assert.Equal(0f, ariane.CornerMax.X);
    }

    [Fact]
    public void LowerOpacity_PastTheLastStep_ClampsTheStepAndDimsFromTheSecondToTheThird()
    {
        var bubble = Show(Texts());
        // Step 5 lies beyond the last step, so lowerOpacity must bring it back to 2 before it
        // picks the opacities to animate between.
        bubble.verticalStep = 5;
        bubble.lowerOpacity();
        Assert.Equal(2, bubble.verticalStep);
        _rig.Step(1);
        // One frame in, the fade is somewhere between 0.8 (step 1) and 0.35 (step 2); the range
        // includes both ends. Six frames later it must have arrived.
        Assert.InRange(bubble.getOpacity(), 0.35f, 0.8f);
        _rig.Step(6);
        Assert.Equal(0.35f, bubble.getOpacity(), 4);
    }

    [Fact]
    public void NoticeBubble_OpensToItsOwnHeight_AfterALongerNotice()
    {
        // Forty repetitions make the text wrap over many lines, so its height clearly exceeds that
        // of the one-word notice shown next.
        var longNotice = Show(new DbDialogLine { uid = "n1", character = ePerso.system, text = string.Join(' ', Enumerable.Repeat("longue notice", 40)), asset = "map" });
        var tall = longNotice.destNoticeHeight;
        // Clearing the stack makes the next notice reuse the same bubble object, which Assert.Same
        // confirms. Without that reuse, a height left over from the long notice could not show up
        // here.
        _rig.Stack.clearDialogStack(true);
        var shortNotice = Show(new DbDialogLine { uid = "n2", character = ePerso.system, text = "court", asset = "map" });
        Assert.Same(longNotice, shortNotice);
        // The width is part of the failure message because the height depends on where the text
        // wraps.
        Assert.True(shortNotice.destNoticeHeight < tall, $"{shortNotice.destNoticeHeight} < {tall}, width {shortNotice.RectTransform.Rect.Width}");
        Assert.Equal(shortNotice.destNoticeHeight, shortNotice.Height, 3);
    }

    [Fact]
    public void SkipDuringANoticeExpansion_ShowsTheWholeNotice()
    {
        // Show is not used here, as its eight frames could run past the expansion this test has to
        // interrupt.
        _rig.View.displayNewDialogBubble(new DbDialogLine { uid = "n1", character = ePerso.system, text = "notice", asset = "map" });
        // Steps until the expansion starts, but six frames at most, so a notice that never expands
        // fails the assertion below instead of looping for ever.
        for (var i = 0; i < 6 && !_rig.Ring[0].isExpanding; i++) _rig.Step(1);
        var notice = _rig.Ring[0];
        Assert.True(notice.isExpanding);
        // No frame is stepped after the skip, so the final height and full text opacity must be
        // set within the call itself.
        _rig.View.skipAnims();
        Assert.False(notice.IsAnimating);
        Assert.Equal(notice.destNoticeHeight, notice.Height, 3);
        Assert.Equal(1f, notice.tmpText!.Color.A);
    }

    // ---- Avatar icon ----

    [Theory]
    [InlineData(ePerso.thesee, "l1", "", true, "T")]
    [InlineData(ePerso.thesee, "other", "", false, "")]
    [InlineData(ePerso.ariane, "l1", "", false, "")]
    [InlineData(ePerso.ariane, "other", "avatarIcon", true, "A")]
    [InlineData(ePerso.thesee, "l1", "noAvatarIcon", false, "")]
    public void AvatarIcon_GoesToTheFirstLineOfThePlayingCharacter_OrWhereTheLineAsks(ePerso who, string firstLine, string evt, bool expected, string letter)
    {
        // Three things decide the icon: whether this uid equals the line's "l1", whether the
        // speaker is the playing character, and any event on the line. An event wins over the
        // rest: avatarIcon gives ariane an icon on a line that is not the first, and noAvatarIcon
        // takes it from thesee's first line.
        _rig.Controller.FirstCurrentPersoLineOfDialog = firstLine;
        var line = Texts(who: who);
        if (evt.Length > 0) line.evts = [new DbDialogEvent(Enum.Parse<eDialogEventType>(evt), "")];
        var bubble = Show(line);
        Assert.Equal(expected, bubble.HasAvatarIcon);
        Assert.Equal(expected, _rig.Icon.IsVisible);
        // The flag is read from thesee's save in the ariane rows too, because it is kept for the
        // character being played and not for the speaker.
        Assert.Equal(expected, _rig.SaveState.getSavePerso(eMainPerso.thesee).isAvatarIcon);
        if (!expected) return;
        Assert.Equal(letter, _rig.Icon.tmpText!.Text);
        Assert.Equal(bubble.getTextColor(), _rig.Icon.tmpText.Color);
        Assert.Equal(bubble.getBackgroundColor(), _rig.Icon.bgImage!.Color);
        // Room for the icon: its width plus the icon margin on the left.
        var left = who == ePerso.ariane ? _rig.Settings.additionalSideMarginWithIcon : _rig.Icon.RectDimensions.X + _rig.Settings.avatarIconRightMargin;
        // In ariane's row the expected inset is additionalSideMarginWithIcon alone; in thesee's it
        // is the icon's width plus its right margin.
        Assert.Equal(left, bubble.CornerMin.X, 3);
    }

    // A swap's loading can close the chapter between a bubble's placing and its next frame, where it takes its icon.
    [Fact]
    public void AvatarIcon_OfABubbleWhoseChapterClosesWhileItAppears_IsNotRecordedForTheGoneCharacter_AndNothingThrows()
    {
        // The line qualifies for an icon, so the closed chapter is the one thing that can keep the
        // flag from being recorded.
        _rig.Controller.FirstCurrentPersoLineOfDialog = "l1";
        var errors = new List<string>();
        // A named local function, so that the same handler can be removed in the finally block.
        // The event is static and would otherwise keep calling it during later tests.
        void Keep(Kestrane.Platform.Logging.LogEntry e)
        {
            if (e.Type is Kestrane.Platform.Logging.LogType.Error or Kestrane.Platform.Logging.LogType.Exception) errors.Add(e.Message);
        }
        Kestrane.Platform.Logging.Log.MessageReceived += Keep;
        try
        {
            _rig.View.displayNewDialogBubble(Texts());
            // DestroyImmediate takes effect at once, before any frame is stepped, which puts the
            // closing exactly between the placing and the frame that gives the icon.
            Kestrane.Platform.Scenes.PlatformObject.DestroyImmediate(Kestrane.Game.Story.ChapterController.currentChapter!.GameObject);
            _rig.Step(8);
        }
        finally
        {
            Kestrane.Platform.Logging.Log.MessageReceived -= Keep;
        }
        Assert.Empty(errors);
        Assert.False(_rig.SaveState.getSavePerso(eMainPerso.thesee).isAvatarIcon);
    }

    [Fact]
    public void AvatarIcon_FollowsItsBubble_AndDetachesWhenTheBubbleIsFreed()
    {
        _rig.Controller.FirstCurrentPersoLineOfDialog = "l1";
        var bubble = Show(Texts());
        Assert.Same(bubble, _rig.Icon.VirtualParent);
        // Called by hand to end the icon's appearance, so that the position read next is that of
        // an icon following its bubble.
        _rig.Icon.onAppearAnimDone();
        var iconTop = _rig.Icon.RectTransform.OffsetMax.Y;
        Show(Texts("l2"));
        Assert.True(_rig.Icon.RectTransform.OffsetMax.Y > iconTop);
        // The second line has dimmed the first bubble, and the icon's canvas group must carry the
        // same opacity.
        Assert.Equal(bubble.getOpacity(), _rig.Icon.GetComponent<Kestrane.Platform.Ui.CanvasGroup>()!.Alpha, 4);

        // A third line exceeds the two bubbles kept on display, so the first is freed. The icon
        // must then let go of it, hide and clear the saved flag.
        Show(Texts("l3"));
        _rig.Step(2);
        Assert.Null(_rig.Icon.VirtualParent);
        Assert.False(_rig.Icon.IsVisible);
        Assert.False(_rig.SaveState.getSavePerso(eMainPerso.thesee).isAvatarIcon);
    }

    [Fact]
    public void SteadyFrames_WithLinesShownAndTheIconFollowing_AllocateNothing()
    {
        _rig.Controller.FirstCurrentPersoLineOfDialog = "l1";
        Show(Texts());
        Show(Texts("l2"));
        _rig.Icon.onAppearAnimDone();
        // These frames let animations finish and one-time allocations happen before the
        // measurement starts.
        _rig.Step(20);

        // The counter covers the current thread, so allocations made by other threads do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _rig.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Confirms that the icon was still attached during the measured frames; with a detached
        // icon, zero bytes would say nothing about the following.
        Assert.NotNull(_rig.Icon.VirtualParent);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AvatarIcon_ShowWithoutABubble_OrAfterItsAnimation_ChangesNothing_AndAChapterUnloadDetachesIt()
    {
        _rig.Icon.show(true);
        Assert.False(_rig.Icon.IsVisible);
        _rig.Controller.FirstCurrentPersoLineOfDialog = "l1";
        Show(Texts());
        // Once the icon has been hidden and its appearance is over, show(true) no longer brings it
        // back, even though it has had a bubble.
        _rig.Icon.hide();
        _rig.Icon.onAppearAnimDone();
        _rig.Icon.show(true);
        Assert.False(_rig.Icon.IsVisible);
        KstEvents.sendChapterUnloadedEvt(eChapter.un, eMainPerso.thesee);
        Assert.Null(_rig.Icon.VirtualParent);
    }

    [Fact]
    public void AvatarIcon_OnATablet_TakesTheTabletSizes()
    {
        Kestrane.Platform.Prefs.Preferences.SetInt(KstSavePrefs.ppref_deviceType, KstSavePrefs.DeviceTypeTablet);
        // The event says Phone while the stored preference says tablet. Tablet sizes are expected,
        // so the icon goes by the preference and not by the event's argument.
        KstEvents.sendDeviceTypeChangedEvt(eDeviceType.Phone);
        Assert.Equal(new System.Numerics.Vector2(80f, 80f), _rig.Icon.RectDimensions);
        Assert.Equal(32f, _rig.Icon.tmpText!.FontSize);
    }

    // ---- Media conditions ----

    [Fact]
    public void MediaConditions_GiveTheDelay_QueueTheAnimation_AndRecordIt()
    {
        // Conditions are key=value items joined by "&". The delay is written with a decimal comma,
        // so "t=-1,5" must give -1.5 in any culture, while "play=A" queues the animation and
        // records it in the save. A blank condition gives a delay of 0.
        Assert.Equal(-1.5f, _rig.View.parseAssetCond("t=-1,5&play=A", false));
        Assert.Contains("queue A", _rig.Media.orders);
        Assert.Equal("A", _rig.SaveState.saveData.lastPpAnimationPlayed);
        Assert.Equal(0f, _rig.View.parseAssetCond("  ", false));
    }

    [Fact]
    public void MediaConditions_AnUnknownKeyIsReported_AndTheNextItemStillApplies()
    {
        // The unknown "zoom" item is logged and passed over; parsing goes on to "t=2", which
        // supplies the returned delay.
        Assert.Equal(2f, _rig.View.parseAssetCond("zoom=3&t=2", false));
        Assert.Contains(_log.Errors, e => e.Message == "Unrecognized cond label: zoom");
    }

    [Fact]
    public void AutoSkip_Default_AdvancesAfterTheDefaultDuration()
    {
        // The space after "=" is deliberate: the value must still be read as "default".
        _rig.View.parseAssetCond("autoskip= default", false);
        Assert.True(_rig.View.IsAutoSkipEnabled);
        _rig.Step(20);
        Assert.Equal(1, _rig.Controller.advances);
        // The advance comes first and the flag drops by the following frame, hence one more step
        // before the second check.
        _rig.Step(1);
        Assert.False(_rig.View.IsAutoSkipEnabled);
    }

    [Theory]
    [InlineData("autoskip=chapterEnd", true, false)]
    [InlineData("autoskip=gameEnd", false, true)]
    public void AutoSkip_ChapterOrGameEnd_OnlySetsItsFlag(string cond, bool chapterEnd, bool gameEnd)
    {
        // These two values leave the timed auto-skip off, so no advance is scheduled by the
        // condition itself.
        _rig.View.parseAssetCond(cond, false);
        Assert.Equal(chapterEnd, _rig.View.IsChapterEndAutoSkipEnabled);
        Assert.Equal(gameEnd, _rig.View.IsGameEndAutoSkipEnabled);
        Assert.False(_rig.View.IsAutoSkipEnabled);
    }

    [Fact]
    public void ChapterEndAutoSkip_SkipsTheNextLineWithAnAdvance()
    {
        // The flag has to be set before the line arrives. The line is then swallowed inside the
        // call: the controller advances, no stack appears, and the flag resets so that just one
        // line is skipped.
        _rig.View.IsChapterEndAutoSkipEnabled = true;
        _rig.View.displayNewDialogBubble(Texts());
        Assert.Equal(1, _rig.Controller.advances);
        Assert.False(_rig.View.IsDialogStackDisplayed);
        Assert.False(_rig.View.IsChapterEndAutoSkipEnabled);
    }

    [Fact]
    public void SameAnimationWithPlay_LocksTapsAndFadesTheStack_UntilTheAnimationEnds()
    {
        _rig.Media.currentMediaType = DialogMediaChapterAtlas.eMediaType.Animation;
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one", asset: "anim_a"));
        _rig.Step(2);
        DialogAnimationPlayer.sendAnimEnd();
        _rig.Step(8);
        // Sets the state by hand to that of a line following an animation whose asset is not yet
        // handled, which the next line needs in order to meet the same-animation case.
        _rig.Media.lastMediaType = DialogMediaChapterAtlas.eMediaType.Animation;
        _rig.View.IsCurrentAssetHandled = false;

        // Same asset as the line before, with a "play" condition: the new animation must run
        // first, so taps are locked, the stack fades to 0 and the bubble stays pending.
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l2", ePerso.thesee, "two", asset: "anim_a", assetCond: "play=B"));
        Assert.True(_rig.View.isAnimLocker);
        Assert.NotNull(_rig.Stack.FadeOutDialogStackAnimRoutine);
        _rig.Step(8);
        Assert.Equal(0f, _rig.Stack.dialogCanvasGroup!.Alpha);
        Assert.True(_rig.Stack.IsDialogBubblePending);

        // The end of the animation is what releases the lock, restores the stack and lets the
        // pending "l2" into the ring.
        DialogAnimationPlayer.sendAnimEnd();
        _rig.Step(2);
        Assert.False(_rig.View.isAnimLocker);
        Assert.Equal(1f, _rig.Stack.dialogCanvasGroup.Alpha);
        Assert.Contains(_rig.Ring, b => b.Uid == "l2");
    }

    [Fact]
    public void BlankAsset_IsReported_AndFallsBackToNoise()
    {
        // A single space counts as no asset name. The check uses EndsWith, so the start of the
        // warning is free to vary.
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one", asset: " "));
        _rig.Step(1);
        Assert.Contains(_log.Warnings, w => w.Message.EndsWith(" Should NOT happen (no currentAssetName => fb to noise)", StringComparison.Ordinal));
    }
}
