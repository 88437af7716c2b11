/*
 * Runs the two-choice row of a dialog from its entrance to the played-out answer. setup fills the
 * bubble buffer once; displayNewChoiceBubbles then gives the bubbles their lines and starts an
 * entrance, whose slide ends in onChoicesSlidedUp, where the bubbles open to taps. onChoiceTouch
 * locks the row and tells the dialog controller, and startHandleChoiceSelection plays the
 * selection of the given uid. A chosen line that stays on screen moves into the ring of
 * DialogViewDialogBubblesManager, so both classes advance the same ring indexes.
 * IsChoicesStackReadyForNextDialog holds back the next line meanwhile.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Dialog;

/// <summary>
/// Shows the two choices that end a dialog section in one row rising from below the stack base, and plays the
/// player's choice: the other choice slides away and the chosen one becomes the newest dialog bubble (the dialog goes
/// on) or fades out (the dialog ends). The game's last choice rises to mid-screen and clears every dialog bubble.
/// </summary>
public class DialogViewChoiceBubblesManager : DialogObject
{
    public ChoiceBubble? choiceBubbleTemplate;
    public GameObject? choicesContainer;
    public bool IsChoicesStackDisplayed { get; private set; }
    /// <summary>
    /// False from beginSelection until the row is cleared. displayNewDialogBubble waits on it, so a
    /// new line cannot take the ring slot that the chosen bubble is still moving into.
    /// </summary>
    public bool IsChoicesStackReadyForNextDialog { get; private set; }
    private CanvasGroup? choicesCanvasGroup;
    private RectTransform? choicesRectTransform;
    public DialogMainSettings? settings;
    /// <summary>
    /// Row height measured by appearChoicesAtBottomAsync after a forced layout. The slide, the
    /// stack's shift up and the later shift down all use it, so it must be measured before any of
    /// them.
    /// </summary>
    public float CurrentChoicesHeight { get; private set; }
    public bool IsChoicesAnimating { get; private set; }
    /// <summary>
    /// Stays true until one frame after the row is cleared. DialogViewAnimationManager.canSkip
    /// refuses a skip while this is true and CanSkip is false.
    /// </summary>
    public bool IsHandlingChoicesSelection { get; private set; }
    public bool CanSkip { get; private set; }
    public List<ChoiceBubble> choiceBubblesBuffer { get; } = [];

    public CanvasGroup? ChoicesCanvasGroup => choicesCanvasGroup;
    public RectTransform? ChoicesRectTransform => choicesRectTransform;

    public override void build()
    {
        base.build();
        if (choicesContainer is not null)
        {
            choicesCanvasGroup = choicesContainer.GetComponent<CanvasGroup>();
            choicesRectTransform = RectTransform.Of(choicesContainer);
            choicesRectTransform.OffsetMin = Vector2.Zero;
            choicesRectTransform.OffsetMax = Vector2.Zero;
        }
        IsChoicesStackReadyForNextDialog = true;
    }

    public override void setup()
    {
        base.setup();
        settings = hasDialControl ? dialControl!.settings : null;
        initChoiceBubblesBuffer();
        if (choicesContainer?.GetComponent<HorizontalLayoutGroup>() is { } row && settings is not null) row.Spacing = settings.choicesInternalMargin;
    }

    public void initChoiceBubblesBuffer()
    {
        if (choicesContainer is null || choiceBubbleTemplate is null)
        {
            Debug.LogError(getStamp() + " No choice bubble template or row: choices cannot be shown", this);
            return;
        }
        var row = choicesContainer.Transform;
        // Counts down so that the remaining indexes stay right even if a destroyed child leaves
        // the row at once.
        for (var i = row.ChildCount - 1; i >= 0; i--) Destroy(row.GetChild(i).GameObject);
        for (var i = 0; i < 2; i++)
        {
            var bubble = Instantiate(choiceBubbleTemplate, row);
            bubble.GameObject.Name = "ChoiceBubble_" + (KstDialogChoice.eDialogChoice)i;
            if (!bubble.GameObject.ActiveSelf) bubble.GameObject.SetActive(true);
            choiceBubblesBuffer.Add(bubble);
        }
        resetChoiceBubblesBuffer();
    }

    public void resetChoiceBubblesBuffer()
    {
        foreach (var bubble in choiceBubblesBuffer)
        {
            bubble.hide();
            bubble.setInteractable(false);
            bubble.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.unallocated;
        }
    }

    public void clearChoicesStack()
    {
        resetChoiceBubblesBuffer();
        IsChoicesStackDisplayed = false;
        setRowInteractable(false);
    }

    private void setRowInteractable(bool on)
    {
        if (choicesCanvasGroup is null) return;
        choicesCanvasGroup.Interactable = on;
        choicesCanvasGroup.BlocksRaycasts = on;
    }

    public void show()
    {
        if (choicesCanvasGroup is not null) choicesCanvasGroup.Alpha = 1f;
    }

    /// <summary>
    /// Top edge of the row, read and written through OffsetMax.Y. With a height of 200, writing 50
    /// sets OffsetMax.Y to 50 and OffsetMin.Y to -150. It needs the rect transform that build
    /// finds.
    /// </summary>
    private float rowTop
    {
        get => choicesRectTransform!.OffsetMax.Y;
        set
        {
            // The row keeps its height: moving its top moves its bottom too.
            var height = choicesRectTransform!.Rect.Height;
            choicesRectTransform.OffsetMax = new Vector2(choicesRectTransform.OffsetMax.X, value);
            choicesRectTransform.OffsetMin = new Vector2(choicesRectTransform.OffsetMin.X, value - height);
        }
    }

    private void setRowAlpha(float alpha)
    {
        if (choicesCanvasGroup is not null) choicesCanvasGroup.Alpha = alpha;
    }

    /// <summary>Shows the section's two choices, a then b.</summary>
    public void displayNewChoiceBubbles(IReadOnlyList<DbDialogChoice> choices)
    {
        Kestrane.Platform.Logging.Log.Info($"Dialog choices shown: {choices.Count} (frame {Kestrane.Platform.Frames.FrameTime.FrameCount})", this);
        ArgumentNullException.ThrowIfNull(choices);
        var view = dialogView!;
        IsChoicesStackDisplayed = true;
        // The blocker goes up before the entrance starts, so it already catches raycasts while the
        // row is still rising.
        if (view.raycastBlockerCanvasGroup is not null) view.raycastBlockerCanvasGroup.BlocksRaycasts = true;
        show();
        for (var i = 0; i < choices.Count; i++)
        {
            // The buffer holds two bubbles, so a third choice (i = 2) throws instead of being
            // dropped silently.
            if (i >= choiceBubblesBuffer.Count) throw new ArgumentOutOfRangeException(nameof(choices), choices.Count, "only two choice bubbles exist");
            var bubble = choiceBubblesBuffer[i];
            bubble.posInStack = i;
            bubble.IsLastChoice = view.IsLastChoice;
            bubble.DialogLineData = choices[i];
            bubble.choice = choices[i].choice;
            // Each bubble stays locked although the row itself opens below; onChoicesSlidedUpAsync
            // unlocks them once the slide and its delay are over.
            bubble.setInteractable(false);
        }
        setRowInteractable(true);
        if (view.IsLastChoice) handleLastChoiceBubblesEnterAnim().Forget(this);
        else handleChoiceBubblesEnterAnim().Forget(this);
    }

    /// <summary>
    /// Parks the row with its top edge bottomMargin below the stack base (a margin of 40 puts the
    /// top at -40), then measures it. The pivot sits on the top edge, so a height change made by
    /// the layout leaves that edge in place.
    /// </summary>
    public async Task appearChoicesAtBottomAsync()
    {
        var rect = choicesRectTransform!;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.OffsetMax = new Vector2(0f, -(settings?.bottomMargin ?? 0f));
        await FrameTasks.NextFrame();
        // A frame wait resumes before the frame's layout pass.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        CurrentChoicesHeight = rect.Rect.Height;
        var last = dialogView!.IsLastChoice;
        foreach (var bubble in choiceBubblesBuffer) bubble.show(last ? 1f : settings!.cleanChoicesOpacity);
    }

    private DialogViewDialogBubblesManager stack => dialogView!.DialogBubblesManager!;

    private static bool isVisible(DialogBubble b) => b.VisibilityState == DialogBubble.eDialogBubbleVisibilityState.visible;

    public async Task handleChoiceBubblesEnterAnim()
    {
        await appearChoicesAtBottomAsync();
        var bubbles = stack;
        bubbles.fadeOutNoticeBubbles();
        await FrameTasks.Delay(settings!.choicesSlideUpDelay);
        // Not awaited, so the older bubbles shift up while the row rises instead of after it.
        slideUpChoices(true, onChoicesSlidedUp).Forget(this);
        var ring = bubbles.DialogBubblesBuffer;
        if (ring.Count == 0) return;
        // The write index already points at the slot the chosen line will take, so the slot after
        // it is treated as the oldest. With a ring of 4 and index 3, that is (3 + 1) % 4 = 0.
        var oldest = ring[(bubbles.dialogBubblesBufferIndex + 1) % bubbles.dialogBubblesBufferSize];
        foreach (var bubble in ring)
        {
            if (!isVisible(bubble) || bubble.IsSystem) continue;
            bubble.shiftUp(CurrentChoicesHeight, settings.choicesUpperMargin, settings.choicesSlideUpAnimSpeed);
            // The oldest is not dimmed, because the count check below may fade it out altogether.
            if (bubble != oldest) bubble.lowerOpacity();
        }
        bubbles.releaseBubblesPastTop(null);
        var allocated = 0;
        foreach (var bubble in ring)
            if (bubble.IsAllocated) allocated++;
        // The row counts as one more bubble. With bubbleNbDisplay at 3 and three bubbles
        // allocated, 3 + 1 > 3, so the oldest leaves; with two allocated it stays.
        if (allocated + 1 > settings.bubbleNbDisplay && oldest.IsAllocated && !oldest.IsSystem)
        {
            oldest.fadeOut();
            oldest.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.unallocated;
            if (oldest.HasAvatarIcon) KstSaveManager.getSaveState()?.setAvatarIcon(false);
        }
    }

    /// <summary>
    /// Unlike the normal entrance, nothing shifts up: each visible bubble fades out and frees its
    /// slot, which is why handleLastChoiceSelection has no stack to lower afterwards.
    /// </summary>
    public async Task handleLastChoiceBubblesEnterAnim()
    {
        await appearChoicesAtBottomAsync();
        var bubbles = stack;
        bubbles.fadeOutNoticeBubbles();
        await FrameTasks.Delay(settings!.choicesSlideUpDelay);
        slideUpLastChoices(true, onChoicesSlidedUp).Forget(this);
        foreach (var bubble in bubbles.DialogBubblesBuffer)
        {
            if (!isVisible(bubble)) continue;
            bubble.fadeOut();
            bubble.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.unallocated;
            if (bubble.HasAvatarIcon) KstSaveManager.getSaveState()?.setAvatarIcon(false);
        }
    }

    /// <summary>
    /// Blends the row's top from its parked position to CurrentChoicesHeight along the curve. From
    /// -40 to 200, a curve value of 0.5 gives 80; with a starting opacity of 0.2 the alpha is then
    /// 0.6. onDone runs only after the final position is set.
    /// </summary>
    public async Task slideUpChoices(bool fadeAnim, Action? onDone)
    {
        var s = settings!;
        setRowAlpha(fadeAnim ? s.choicesStartingOpacity : 1f);
        IsChoicesAnimating = true;
        var origin = rowTop;
        var destination = CurrentChoicesHeight;
        await FrameTasks.Delay(s.slideInDelay);
        var t = 0f;
        while (t <= 1f)
        {
            var c = s.choicesSlideUpAnimationCurve.Evaluate(t);
            rowTop = (1f - c) * origin + c * destination;
            if (fadeAnim) setRowAlpha(c + (1f - c) * s.choicesStartingOpacity);
            t += FrameTime.DeltaTime * s.choicesSlideUpAnimSpeed;
            await FrameTasks.NextFrame();
        }
        // The loop ends when t passes 1, usually without a step at exactly 1, so the end position
        // and full opacity are written here.
        rowTop = destination;
        setRowAlpha(1f);
        IsChoicesAnimating = false;
        onDone?.Invoke();
    }

    public async Task slideUpLastChoices(bool fadeAnim, Action? onDone)
    {
        var s = settings!;
        setRowAlpha(fadeAnim ? s.choicesStartingOpacity : 1f);
        IsChoicesAnimating = true;
        var origin = rowTop;
        // Half the canvas height less the bottom margin: a canvas 1000 high with a margin of 40
        // gives 460.
        var destination = dialogView!.RealCanvasDimensions.Y * 0.5f - s.bottomMargin;
        // Sizes are read before the slide because resetLastChoiceFilling needs the bubble's
        // height.
        foreach (var bubble in choiceBubblesBuffer)
        {
            var size = bubble.RectTransform.Rect.Size;
            bubble.choiceWidth = size.X;
            bubble.CurrentHeight = size.Y;
            bubble.resetLastChoiceFilling(size.Y);
        }
        await FrameTasks.Delay(s.slideInDelay);
        await animate(y =>
        {
            rowTop = float.Lerp(origin, destination, y);
            if (fadeAnim) setRowAlpha(float.Lerp(s.choicesStartingOpacity, 1f, y));
        }, null, null, new AnimationParams { curve = s.choicesSlideUpAnimationCurve, speed = s.choicesSlideUpAnimSpeed });
        rowTop = destination;
        setRowAlpha(1f);
        IsChoicesAnimating = false;
        onDone?.Invoke();
    }

    public void onChoicesSlidedUp() => onChoicesSlidedUpAsync().Forget(this);

    private async Task onChoicesSlidedUpAsync()
    {
        // Sizes are stored before the delay, so they are current by the time a tap can start a
        // selection.
        foreach (var bubble in choiceBubblesBuffer)
        {
            var size = bubble.RectTransform.Rect.Size;
            bubble.choiceWidth = size.X;
            bubble.CurrentHeight = size.Y;
        }
        await FrameTasks.Delay(settings!.choicesInteractableDelay);
        foreach (var bubble in choiceBubblesBuffer) bubble.setInteractable(true);
    }

    /// <summary>A choice bubble was chosen: the row locks and the dialog controller records and follows the choice.</summary>
    public void onChoiceTouch(KstDialogChoice.eDialogChoice choice)
    {
        setRowInteractable(false);
        // Set before the controller is told, because following the choice can bring the next line,
        // and displayNewDialogBubble reads this delay to pause before showing it.
        dialogView!.delayBeforeNextDialogBubble = settings?.choiceSelectedDelayBeforeNextLine ?? 0f;
        if (hasDialControl) dialControl!.onChoiceTouched(choice);
    }

    public void startHandleChoiceSelection(string choiceUid)
    {
        var view = dialogView!;
        if (view.IsLastChoice)
        {
            handleLastChoiceSelection(choiceUid).Forget(this);
            // Cleared once the last-choice handler has started; that handler never reads the flag,
            // so the reset cannot change its course.
            view.IsLastChoice = false;
        }
        else
        {
            handleChoiceSelection(choiceUid).Forget(this);
        }
    }

    /// <summary>
    /// Opens a selection for both handlers: sets the flags, locks the bubbles and sorts them. The
    /// first bubble with the uid is the chosen one and the rest fall to Other, so if both showed
    /// the same uid the second would be Other. An unknown uid throws.
    /// </summary>
    private (ChoiceBubble Chosen, ChoiceBubble Other) beginSelection(string choiceUid)
    {
        IsChoicesStackDisplayed = false;
        IsChoicesStackReadyForNextDialog = false;
        IsHandlingChoicesSelection = true;
        CanSkip = false;
        ChoiceBubble? chosen = null, other = null;
        foreach (var bubble in choiceBubblesBuffer)
        {
            if (chosen is null && bubble.Uid == choiceUid) chosen = bubble;
            else other = bubble;
            bubble.setInteractable(false);
        }
        if (chosen is null) throw new ArgumentException("No choice bubble shows the choice '" + choiceUid + "'", nameof(choiceUid));
        return (chosen, other!);
    }

    // Gives the chosen line to the stack's next ring slot, placed on the stack base and still hidden.
    private async Task<DialogBubble> takeStackSlot(ChoiceBubble chosen)
    {
        var bubbles = stack;
        var view = dialogView!;
        var slot = bubbles.DialogBubblesBuffer[bubbles.dialogBubblesBufferIndex];
        slot.posInStack = bubbles.dialogBubblesRealIndex;
        slot.DialogLineData = chosen.DialogLineData;
        slot.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.incoming;
        view.lastDialogBubble = slot;
        view.HasLastDialogBubble = true;
        slot.hide();
        await slot.placeAtStackBaseAsync();
        // Advances only after the awaited placement. No line can claim the same slot during that
        // wait, since IsChoicesStackReadyForNextDialog is still false.
        bubbles.dialogBubblesBufferIndex = (bubbles.dialogBubblesBufferIndex + 1) % bubbles.dialogBubblesBufferSize;
        // This count does not wrap. Raising it also means the line after the choice is no longer
        // treated as the first one, which displayNewDialogBubble recognises by a count of 0.
        bubbles.dialogBubblesRealIndex++;
        return slot;
    }

    public async Task handleChoiceSelection(string choiceUid)
    {
        var (chosen, other) = beginSelection(choiceUid);
        var s = settings!;
        await FrameTasks.Delay(s.choicesFadeOutDelay);
        // Both bubbles leave the layout group before they move, or the row's layout would keep
        // placing them.
        chosen.detachChoiceFromLayoutGroup();
        other.detachChoiceFromLayoutGroup();
        other.startSlideDown();
        if (chosen.DialogLineData is { } line && line.hasDestination())
        {
            var slot = await takeStackSlot(chosen);
            // The stack had made room for the row and choicesUpperMargin but now needs only the
            // slot and bubbleInterMargin, so it sinks by the difference. Row 200, slot 120,
            // margins 30 and 10: 200 - 120 + 30 - 10 = 100.
            var gap = CurrentChoicesHeight - slot.CurrentHeight + s.choicesUpperMargin - s.bubbleInterMargin;
            // The slot is still incoming, not visible, so this loop leaves it on the stack base.
            foreach (var bubble in stack.DialogBubblesBuffer)
                if (isVisible(bubble) && !bubble.IsSystem) bubble.shiftDown(gap);
            await chosen.interpolateDimensionsAsync(slot);
            // Shown only after the chosen bubble has been interpolated to the slot, so that the
            // real bubble replaces it in place; clearChoicesStack then hides the choice bubble.
            slot.show(1f);
            slot.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.visible;
        }
        else
        {
            var view = dialogView!;
            if (view.DialogNoiseBackground is { IsVisible: true } noise) noise.startFadeOut(view.LastAsset != DialogView.MapMedia);
            await chosen.fadeOutAsync();
        }
        clearChoicesStack();
        IsChoicesStackReadyForNextDialog = true;
        // The next line is released first and the handling flag falls a frame later, so canSkip
        // still refuses during that frame.
        await FrameTasks.NextFrame();
        IsHandlingChoicesSelection = false;
        CanSkip = true;
    }

    /// <summary>
    /// Takes a ring slot without testing hasDestination, so the final choice ends as a dialog
    /// bubble even when no line follows it.
    /// </summary>
    public async Task handleLastChoiceSelection(string choiceUid)
    {
        var (chosen, other) = beginSelection(choiceUid);
        await FrameTasks.Delay(settings!.choicesFadeOutDelay);
        chosen.detachChoiceFromLayoutGroup();
        other.detachChoiceFromLayoutGroup();
        other.fadeOut();
        var slot = await takeStackSlot(chosen);
        await chosen.interpolateLastDimensionsAsync(slot, rowTop);
        slot.show(1f);
        slot.VisibilityState = DialogBubble.eDialogBubbleVisibilityState.visible;
        clearChoicesStack();
        IsChoicesStackReadyForNextDialog = true;
        await FrameTasks.NextFrame();
        IsHandlingChoicesSelection = false;
        CanSkip = true;
    }
}
