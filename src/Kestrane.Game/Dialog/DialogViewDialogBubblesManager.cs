/*
 * Feeds dialog lines one at a time into a reused ring of bubbles and takes them away again.
 * displayNewDialogBubble is a chain of gates: when one is closed it starts a wait and returns, and
 * most waits call it again with the same line, so the gates are checked afresh. Once all are open,
 * the line gets the slot at dialogBubblesBufferIndex and handleBubblesMove animates the stack,
 * then advances the index. DialogViewChoiceBubblesManager writes to the same ring and indexes when
 * a choice is played. endCurrentDialog cancels the pending waits, while
 * fadeOutDialogStackThenClear empties the screen.
 */
using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Dialog;

/// <summary>
/// The stack of speech bubbles of the running dialog: a fixed ring of bubbles reused line after line. Each new line
/// enters at the bottom while the older ones shift up and dim; the oldest fades out once more bubbles are allocated
/// than the design allows; system lines (notices) replace the whole stack. Each line first waits for the choices, a
/// post-choice delay, the chapter-end animation and its media.
/// </summary>
public class DialogViewDialogBubblesManager : DialogObject
{
    public const string sameAssetIdentifier = "same";

    // Share of the slide-up after which the avatar icon appears.
    private const float AvatarIconSlidePercent = 0.75f;

    public DialogBubble? dialogBubbleTemplate;
    public GameObject? dialogContainer;

    public List<DialogBubble> DialogBubblesBuffer { get; } = [];
    /// <summary>
    /// Ring length, taken from the settings when the buffer is built. The index arithmetic divides
    /// by it, so it must be above 0 before a line moves; displayNewDialogBubble returns early on an
    /// empty buffer.
    /// </summary>
    public int dialogBubblesBufferSize;
    /// <summary>
    /// Slot for the next line. While handleBubblesMove runs it still names the incoming bubble's
    /// slot, and it moves on only at the end.
    /// </summary>
    public int dialogBubblesBufferIndex;
    /// <summary>
    /// Lines placed since the last reset, not wrapped to the ring. It becomes posInStack, and 0
    /// marks the first line for handleLineMedia.
    /// </summary>
    public int dialogBubblesRealIndex;
    public Routine? FadeOutDialogStackAnimRoutine { get; set; }
    private Routine? _fadeOutDialogStackThenClearRoutine;
    /// <summary>
    /// Remembers whether the running fade goes back to the map, so that a line interrupting it can
    /// complete the same ending.
    /// </summary>
    private bool _fadeOutDialogStackThenClearToMap;
    public Routine? waitForMediaThenDisplayNewDialogBubbleRoutine;
    public bool IsDialogStackDisplayed { get; set; }
    public CanvasGroup? dialogCanvasGroup;
    public DialogMainSettings? settings;
    /// <summary>
    /// One-shot signal: onAnimOrVideoEnd raises it, and the media wait lowers it again as soon as
    /// it has seen it.
    /// </summary>
    public bool IsMediaReadyForDialog { get; set; }
    private bool _isDialogBubblePending;

    /// <summary>The line waiting for its media to be shown.</summary>
    public DbDialogLine? DialogLineDataPending;

    public bool IsHandlingBubblesMove { get; private set; }
    /// <summary>
    /// False only during the opening part of a move. canSkip looks at it just while
    /// IsHandlingBubblesMove is true.
    /// </summary>
    public bool CanSkip { get; private set; }
    private CancellationTokenSource? chapterEndAnimationDialogLockCts;
    // The waits of the running dialog's lines (choices, post-choice delay, chapter or game end): the dialog's end drops them.
    private CancellationTokenSource? _lineWaitsCts;

    /// <summary>A line waits for its media; writing false also forgets <see cref="DialogLineDataPending"/>.</summary>
    public bool IsDialogBubblePending
    {
        get => _isDialogBubblePending;
        set
        {
            _isDialogBubblePending = value;
            if (!value) DialogLineDataPending = null;
        }
    }

    public bool IsWaitingForCristal => dialogView?.InputWaitersManager is { IsWaitingForCristal: true };

    public override void build()
    {
        base.build();
        dialogCanvasGroup = dialogContainer?.GetComponent<CanvasGroup>();
    }

    public override void setup()
    {
        base.setup();
        settings = hasDialControl ? dialControl!.settings : null;
        initDialogBubblesBuffer();
        // The animation manager keeps this same list, not a copy, so it needs no further call when
        // bubbles change state.
        dialogView?.AnimationManager?.setDialogBubbles(DialogBubblesBuffer);
    }

    private void initDialogBubblesBuffer()
    {
        if (dialogContainer is null || dialogBubbleTemplate is null)
        {
            Debug.LogError(getStamp() + " No bubble template or container: the dialog cannot show lines", this);
            return;
        }
        var container = dialogContainer.Transform;
        for (var i = container.ChildCount - 1; i >= 0; i--) Destroy(container.GetChild(i).GameObject);
        // Without settings the size is 0: no bubble is created and displayNewDialogBubble shows
        // nothing.
        dialogBubblesBufferSize = settings?.dialogBubblesBufferSize ?? 0;
        for (var i = 0; i < dialogBubblesBufferSize; i++)
        {
            var bubble = Instantiate(dialogBubbleTemplate, container);
            bubble.GameObject.Name = "DialogBubble_" + i;
            if (!bubble.GameObject.ActiveSelf) bubble.GameObject.SetActive(true);
            DialogBubblesBuffer.Add(bubble);
        }
        resetDialogBubblesBuffer();
    }

    /// <summary>
    /// Frees each slot at once, without a fade, and restarts both indexes, so the next line counts
    /// as the first.
    /// </summary>
    public void resetDialogBubblesBuffer()
    {
        foreach (var bubble in DialogBubblesBuffer)
        {
            bubble.hide();
            bubble.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.unallocated;
        }
        dialogBubblesBufferIndex = 0;
        dialogBubblesRealIndex = 0;
    }

    /// <summary>
    /// Resets the ring and also makes the view forget its last bubble and handled asset. It leaves
    /// the container's alpha alone; displayNewDialogBubble restores that.
    /// </summary>
    public void clearDialogStack(bool disableInputCatcher)
    {
        resetDialogBubblesBuffer();
        if (dialogView is { } view)
        {
            view.lastDialogBubble = null;
            view.HasLastDialogBubble = false;
            view.IsCurrentAssetHandled = false;
            if (disableInputCatcher) view.dialogInputCatcher?.disableButton();
        }
        IsDialogStackDisplayed = false;
    }

    private void stopStackFade()
    {
        if (FadeOutDialogStackAnimRoutine is not null) StopRoutine(FadeOutDialogStackAnimRoutine);
        FadeOutDialogStackAnimRoutine = null;
    }

    private void stopFadeThenClear()
    {
        if (_fadeOutDialogStackThenClearRoutine is not null) StopRoutine(_fadeOutDialogStackThenClearRoutine);
        _fadeOutDialogStackThenClearRoutine = null;
    }

    /// <summary>Shows a line once the choices, a post-choice delay, the chapter-end animation and its media allow it.</summary>
    public void displayNewDialogBubble(DbDialogLine dialogLineData)
    {
        ArgumentNullException.ThrowIfNull(dialogLineData);
        var view = dialogView!;
        // A new line cut into a fade that was going to clear the stack. The fade's remaining work
        // is done here at once, including the return to the map if one was asked for, since the
        // stopped routine will not get to it.
        if (_fadeOutDialogStackThenClearRoutine is not null)
        {
            stopStackFade();
            stopFadeThenClear();
            clearDialogStack(true);
            if (_fadeOutDialogStackThenClearToMap)
            {
                view.LastAsset = null;
                if (view.raycastBlockerCanvasGroup is not null) view.raycastBlockerCanvasGroup.BlocksRaycasts = false;
            }
        }
        else if (FadeOutDialogStackAnimRoutine is not null)
        {
            // This fade has no clearing step of its own, so the old bubbles stay in the ring and
            // reappear with the new line unless the settings ask for a clear.
            stopStackFade();
            if (settings is { clearDialogStackOnAnim: true })
            {
                clearDialogStack(true);
                view.avatarIcon?.forceHideAndReset();
            }
        }
        // A stopped or finished fade can leave the container anywhere from opaque to invisible.
        if (dialogCanvasGroup is not null) dialogCanvasGroup.Alpha = 1f;

        if (view.ChoiceBubblesManager is { IsChoicesStackReadyForNextDialog: false })
        {
            // The line is held by the closure and the whole method runs again when the row is
            // done. The token drops the wait if the dialog ends first.
            waitThenDoAction(() => view.ChoiceBubblesManager.IsChoicesStackReadyForNextDialog, () => displayNewDialogBubble(dialogLineData), lineWaitsToken());
            return;
        }
        view.dialogInputCatcher?.enableButton();
        if (view.raycastBlockerCanvasGroup is not null) view.raycastBlockerCanvasGroup.BlocksRaycasts = true;

        if (view.delayBeforeNextDialogBubble > 0f)
        {
            waitXSecondsThenDoAction(view.delayBeforeNextDialogBubble, () =>
            {
                // Zeroed before the method is entered again; otherwise the same gate would close
                // each time and the line would never show.
                view.delayBeforeNextDialogBubble = 0f;
                displayNewDialogBubble(dialogLineData);
            }, lineWaitsToken());
            return;
        }
        if (hasDialControl && dialControl!.IsOnChapterEndTransition && !view.isChapterEndAnimationOver)
        {
            // Refreshing the token cancels an earlier wait on this lock, so only the latest line
            // is shown when the animation ends.
            var token = TaskUtil.RefreshToken(ref chapterEndAnimationDialogLockCts);
            waitChapterEndAnimationThenDisplay(dialogLineData, token).Forget(this);
            return;
        }
        if (view.IsChapterEndAutoSkipEnabled)
        {
            // One-shot: the line is not shown, and the controller is told to move on as if the
            // frames zone had been touched.
            view.IsChapterEndAutoSkipEnabled = false;
            if (hasDialControl) dialControl!.processFramesZoneTouched();
            return;
        }
        if (view.IsGameEndAutoSkipEnabled)
        {
            // Passes at once when the current asset's name lacks "_FIN_", a missing name included;
            // otherwise it waits for the game-end animation. The line itself is not shown.
            waitThenDoAction(() => !(view.DialogMediaContainer?.currentAssetName ?? "").Contains("_FIN_", StringComparison.Ordinal) || AnimGameEndTrigger.isGameEndAnimationOver, () =>
            {
                view.IsGameEndAutoSkipEnabled = false;
                if (hasDialControl) dialControl!.processFramesZoneTouched();
            }, lineWaitsToken());
            return;
        }
        string? assetName = null;
        // False from handleLineMedia means the line must wait for its media. While a cristal is
        // awaited the media step is skipped, assetName stays null and the last asset is left as it
        // was.
        if (!IsWaitingForCristal && !view.handleLineMedia(dialogLineData, dialogBubblesRealIndex == 0, out assetName))
        {
            // Only one media wait runs at a time; a newer line replaces the one that was waiting.
            if (waitForMediaThenDisplayNewDialogBubbleRoutine is not null) StopRoutine(waitForMediaThenDisplayNewDialogBubbleRoutine);
            waitForMediaThenDisplayNewDialogBubbleRoutine = StartRoutine(waitForMediaThenDisplayNewDialogBubble(dialogLineData));
            return;
        }
        if (DialogBubblesBuffer.Count == 0) return;

        IsDialogStackDisplayed = true;
        var bubble = DialogBubblesBuffer[dialogBubblesBufferIndex];
        bubble.posInStack = dialogBubblesRealIndex;
        bubble.DialogLineData = dialogLineData;
        // Incoming, not visible, so the loops that shift, dim or fade visible bubbles pass over
        // the new one until its move is done.
        bubble.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.incoming;
        if (!IsWaitingForCristal && assetName is not null) view.setLastAsset(assetName);
        view.lastDialogBubble = bubble;
        view.HasLastDialogBubble = true;
        handleBubblesMove(bubble).Forget(this);
    }

    private async Task waitChapterEndAnimationThenDisplay(DbDialogLine line, CancellationToken token)
    {
        // Either source ends the wait: a refresh of the chapter-end lock or the end of the dialog.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, lineWaitsToken());
        await FrameTasks.WaitUntil(() => dialogView!.isChapterEndAnimationOver, linked.Token);
        displayNewDialogBubble(line);
    }

    private IEnumerator waitForMediaThenDisplayNewDialogBubble(DbDialogLine line)
    {
        IsDialogBubblePending = true;
        DialogLineDataPending = line;
        var media = dialogView!.DialogMediaContainer;
        // A video must settle first; only then is the ready flag awaited, as for other media.
        if (media?.currentMediaType == DialogMediaChapterAtlas.eMediaType.Video) yield return new WaitUntil(media.isVideoSettled);
        yield return new WaitUntil(() => IsMediaReadyForDialog);
        IsMediaReadyForDialog = false;
        // This also clears DialogLineDataPending, so the call below uses the routine's own
        // parameter.
        IsDialogBubblePending = false;
        // Forgotten before the line is shown again, or displayNewDialogBubble could try to stop
        // the very routine it is running in.
        waitForMediaThenDisplayNewDialogBubbleRoutine = null;
        displayNewDialogBubble(line);
    }

    private static bool isVisible(DialogBubble b) => b.VisibilityState == DialogBubble.eDialogBubbleVisibilityState.visible;

    private static void clearSavedAvatarIcon() => KstSaveManager.getSaveState()?.setAvatarIcon(false);

    /// <summary>
    /// Plays the entrance of a line already assigned to its slot. A spoken line pushes the older
    /// ones up and may release the oldest; a system line fades out all the other visible bubbles
    /// first. The ring index advances only when this completes.
    /// </summary>
    private async Task handleBubblesMove(DialogBubble bubble)
    {
        IsHandlingBubblesMove = true;
        CanSkip = false;
        try
        {
            if (!bubble.IsSystem)
            {
                fadeOutNoticeBubbles();
                // Awaited first because the older bubbles are shifted by this bubble's
                // CurrentHeight.
                await bubble.appearAtBottomAsync();
                bubble.show(1f);
                bubble.slideUp(AvatarIconSlidePercent, () =>
                {
                    if (bubble.HasAvatarIcon) dialogView?.avatarIcon?.show(true);
                });
                CanSkip = true;
                // The index still names the incoming slot, so the one after it is the next to be
                // reused. In a ring of 4, slot 1 gives 2 and slot 3 gives 0.
                var oldest = DialogBubblesBuffer[(dialogBubblesBufferIndex + 1) % dialogBubblesBufferSize];
                foreach (var other in DialogBubblesBuffer)
                {
                    if (other == bubble || !isVisible(other) || other.IsSystem) continue;
                    other.shiftUp(bubble.CurrentHeight, -1f, -1f);
                    if (other != oldest) other.lowerOpacity();
                }
                releaseBubblesPastTop(bubble);
                // With bubbleNbDisplay at 3, a fourth allocated bubble pushes out the oldest. The
                // last test matters in a ring of one, where (0 + 1) % 1 is 0 and the oldest would
                // be the new bubble itself.
                if (allocatedCount() > (settings?.bubbleNbDisplay ?? 0) && oldest.IsAllocated && !oldest.IsSystem && oldest != bubble)
                {
                    oldest.fadeOut();
                    oldest.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.unallocated;
                    if (oldest.HasAvatarIcon) clearSavedAvatarIcon();
                }
                bubble.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.visible;
                Kestrane.Platform.Logging.Log.Info($"Dialog line shown: {bubble.Uid} (frame {Kestrane.Platform.Frames.FrameTime.FrameCount})", this);
            }
            else
            {
                foreach (var other in DialogBubblesBuffer)
                {
                    if (other == bubble || !isVisible(other)) continue;
                    other.fadeOut();
                    other.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.unallocated;
                    if (other.HasAvatarIcon) clearSavedAvatarIcon();
                }
                if (hasSndControl) sndControl!.sndGlobalSfx?.playDialogNotice();
                await bubble.appearAsNotice();
                bubble.expandAsNotice();
                CanSkip = true;
                bubble.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.visible;
                Kestrane.Platform.Logging.Log.Info($"Dialog line shown: {bubble.Uid} (frame {Kestrane.Platform.Frames.FrameTime.FrameCount})", this);
            }
        }
        finally
        {
            // In a finally block so that a failed or cancelled entrance does not leave canSkip
            // blocked.
            IsHandlingBubblesMove = false;
        }
        // Wraps at the end of the ring: with 4 bubbles, slot 3 is followed by slot 0.
        dialogBubblesBufferIndex = (dialogBubblesBufferIndex + 1) % dialogBubblesBufferSize;
        dialogBubblesRealIndex++;
    }

    /// <summary>Bubbles pushed past the top of the stack's area (below the HUD row) fade out and leave the stack, as the oldest does.</summary>
    public void releaseBubblesPastTop(DialogBubble? keep)
    {
        foreach (var other in DialogBubblesBuffer)
        {
            if (other == keep || !isVisible(other) || other.IsSystem) continue;
            // Compares where the bubble is heading, not where it is now. In an area 900 high, a
            // destination of 900 stays and 901 goes. Without a parent rect the limit is
            // float.MaxValue, so the bubble stays.
            if (other.animDestY <= (other.RectTransform.ParentRect?.Rect.Height ?? float.MaxValue)) continue;
            other.fadeOut();
            other.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.unallocated;
            if (other.HasAvatarIcon) clearSavedAvatarIcon();
        }
    }

    private int allocatedCount()
    {
        var n = 0;
        foreach (var b in DialogBubblesBuffer)
            if (b.IsAllocated) n++;
        return n;
    }

    /// <summary>Every visible system bubble fades out and becomes unallocated.</summary>
    public void fadeOutNoticeBubbles()
    {
        foreach (var bubble in DialogBubblesBuffer)
        {
            if (!isVisible(bubble) || !bubble.IsSystem) continue;
            bubble.fadeOut();
            bubble.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.unallocated;
        }
    }

    /// <summary>
    /// Restarts the sequence if one is already running. The handle doubles as a flag: while it is
    /// set, displayNewDialogBubble knows there is an ending left to complete.
    /// </summary>
    public void fadeOutDialogStackThenClear(bool fadeOutToMap)
    {
        stopFadeThenClear();
        _fadeOutDialogStackThenClearToMap = fadeOutToMap;
        _fadeOutDialogStackThenClearRoutine = StartRoutine(fadeOutDialogStackThenClearAnim(fadeOutToMap));
    }

    /// <summary>Frame-stepped: fades the stack out, then clears it (going back to the map when asked).</summary>
    public IEnumerator fadeOutDialogStackThenClearAnim(bool fadeOutToMap)
    {
        var view = dialogView!;
        var media = view.DialogMediaContainer;
        if (fadeOutToMap && hasDialControl && dialControl!.IsFlashDialog)
        {
            if (hasClepControl) yield return new WaitWhile(() => clepControl!.IsAnimating);
            // The flash-out is only started here; its cleanup sits in the callback, and the stack
            // fade below goes on without waiting for it.
            media?.startFlashOut(() =>
            {
                if (view.flashCanvas is not null) view.flashCanvas.Enabled = false;
                media.animCamera?.SetActive(false);
                if (hasVignControl) vignControl!.startVignetting();
                DialogView.sendFlashEndedEvt();
                media.clearMedia();
            });
        }
        if (fadeOutToMap)
        {
            if (media is { isVisible: true }) view.startDelayedMediaFadeOut();
            if (view.DialogNoiseBackground is { IsVisible: true } noise) noise.fadeOutChoicesBackgroundAnim(false);
        }
        stopStackFade();
        FadeOutDialogStackAnimRoutine = StartRoutine(fadeOutDialogStack(settings?.fadeOutStackAnimationCurve, settings?.fadeOutStackAnimSpeed ?? 0f));
        // Yields on the inner fade, so the bubbles are cleared only once it has finished; clearing
        // earlier would make them vanish mid-fade.
        yield return FadeOutDialogStackAnimRoutine;
        FadeOutDialogStackAnimRoutine = null;
        clearDialogStack(true);
        if (fadeOutToMap)
        {
            view.LastAsset = null;
            if (view.raycastBlockerCanvasGroup is not null) view.raycastBlockerCanvasGroup.BlocksRaycasts = false;
        }
        _fadeOutDialogStackThenClearRoutine = null;
    }

    /// <summary>Starts the stack fade of an animation and remembers its handle.</summary>
    public void startFadeOutDialogStackDuringAnim()
    {
        stopStackFade();
        FadeOutDialogStackAnimRoutine = StartRoutine(fadeOutDialogStackDuringAnim());
    }

    /// <summary>Frame-stepped: fades the stack out while an animation plays.</summary>
    public IEnumerator fadeOutDialogStackDuringAnim()
        => fadeOutDialogStack(settings?.fadeOutStackDuringAnimAnimationCurve, settings?.fadeOutStackDuringAnimAnimSpeed ?? 0f);

    /// <summary>
    /// Shared by both fades, which differ only in curve and speed. Without a curve the fade is
    /// linear, so t = 0.25 gives an alpha of 0.75; a speed of 2 takes about half a second.
    /// </summary>
    private IEnumerator fadeOutDialogStack(Kestrane.Platform.Animation.AnimationCurve? curve, float speed)
    {
        var t = 0f;
        while (t <= 1f)
        {
            if (dialogCanvasGroup is not null) dialogCanvasGroup.Alpha = 1f - (curve?.Evaluate(t) ?? t);
            t += FrameTime.DeltaTime * speed;
            yield return null;
        }
        // The last step rarely falls on exactly t = 1, so full transparency is written here.
        if (dialogCanvasGroup is not null) dialogCanvasGroup.Alpha = 0f;
    }

    /// <summary>
    /// One source serves all line waits of a dialog and is created on first use. It is linked to
    /// this object's destruction; once destroyed, callers get a token that is already cancelled.
    /// </summary>
    private CancellationToken lineWaitsToken()
    {
        if (IsDestroyed) return new CancellationToken(true);
        _lineWaitsCts ??= CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        return _lineWaitsCts.Token;
    }

    /// <summary>Drops every wait of a line of the ended dialog, so that none shows its line (and takes taps) over the map,
    /// and the pause a last choice left for a next line that will not come: the next dialog's first line would wait it,
    /// taking taps it has not shown.</summary>
    public void endCurrentDialog()
    {
        if (dialogView is not null) dialogView.delayBeforeNextDialogBubble = 0f;
        if (waitForMediaThenDisplayNewDialogBubbleRoutine is not null)
        {
            StopRoutine(waitForMediaThenDisplayNewDialogBubbleRoutine);
            // Clears the pending line too, which the stopped routine can no longer do itself.
            IsDialogBubblePending = false;
        }
        waitForMediaThenDisplayNewDialogBubbleRoutine = null;
        if (_lineWaitsCts is not null)
        {
            _lineWaitsCts.Cancel();
            _lineWaitsCts.Dispose();
            // Set to null so that the next dialog's first wait creates a fresh source; the
            // cancelled one would drop that wait at once.
            _lineWaitsCts = null;
        }
    }

    public void onAnimOrVideoEnd() => IsMediaReadyForDialog = true;

    /// <summary>Cancels a line's pending wait for the end of the chapter-end animation.</summary>
    public void refreshChapterEndAnimationDialogLock() => TaskUtil.RefreshToken(ref chapterEndAnimationDialogLockCts);
}
