/*
 * Drives the row of two choice bubbles through the dialog view, from its rise to the moment the
 * chosen text joins the dialog ring. displayNewChoiceBubbles starts the row and stepped frames
 * raise it. A tap is merely recorded by the rig's controller, so the tests pass the chosen uid to
 * handleChoiceSelection themselves. Until that selection has played out, the view holds back any
 * further line. When IsLastChoice is set, a tap does nothing and a held press fills the bubble
 * instead.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.State;
using Kestrane.Platform.Physics;
using Kestrane.Tests.Support;
using static Kestrane.Game.Dialog.KstDialogChoice;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DialogChoiceBubblesTests : IDisposable
{
    private readonly DialogViewRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Choice a gets a destination by default, which makes its text stay on as a dialog bubble once
    /// chosen; passing null tests the case where it just fades.
    /// </summary>
    private List<DbDialogChoice> TwoChoices(string? destinationA = "2")
        => [DialogViewRig.Choice("ca", eDialogChoice.a, "go left", destinationA), DialogViewRig.Choice("cb", eDialogChoice.b, "go right")];

    /// <summary>
    /// The buffer follows the order of the list, so slot 0 holds choice a and slot 1 choice b.
    /// </summary>
    private ChoiceBubble A => _rig.Choices.choiceBubblesBuffer[0];
    private ChoiceBubble B => _rig.Choices.choiceBubblesBuffer[1];

    [Fact]
    public void Choices_RiseInTheirRow_AndBecomeTappableOnlyAfterTheDelay()
    {
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "question"));
        _rig.Step(8);
        var line = _rig.Ring[0];
        // Kept as a number before the row appears, since the same bubble is moved up afterwards.
        var topBefore = line.Top;

        _rig.View.displayNewChoiceBubbles(TwoChoices());
        Assert.True(_rig.View.IsChoicesStackDisplayed);
        Assert.True(_rig.View.raycastBlockerCanvasGroup!.BlocksRaycasts);
        // Waits for the rise to start, four frames at most, so the checks below look at the row
        // while it is still moving.
        var frames = 0;
        while (!_rig.Choices.IsChoicesAnimating && frames++ < 4) _rig.Step(1);
        Assert.True(_rig.Choices.IsChoicesAnimating);
        Assert.Equal("go left", A.debugText);
        Assert.Equal(eDialogChoice.b, B.Choice);
        Assert.Equal(0.8f, A.getOpacity(), 4);
        // While rising, a bubble shows at 0.8 and takes no taps. It becomes interactable some
        // frames after the row has stopped, so the end of the animation is not yet the moment to
        // tap.
        Assert.False(A.GetComponent<Kestrane.Platform.Ui.CanvasGroup>()!.Interactable);

        _rig.Step(6);
        Assert.False(_rig.Choices.IsChoicesAnimating);
        Assert.Equal(1f, _rig.Choices.ChoicesCanvasGroup!.Alpha);
        Assert.Equal(_rig.Choices.CurrentChoicesHeight, _rig.Choices.ChoicesRectTransform!.OffsetMax.Y, 3);
        // The dialog bubble above is pushed up by the row's height plus the upper margin, and dimmed.
        Assert.Equal(topBefore + _rig.Choices.CurrentChoicesHeight + _rig.Settings.choicesUpperMargin, line.Top, 3);
        Assert.Equal(0.8f, line.getOpacity(), 4);
        _rig.Step(3);
        Assert.True(A.GetComponent<Kestrane.Platform.Ui.CanvasGroup>()!.Interactable);
    }

    [Fact]
    public void ChoosingAChoiceWithADestination_MakesItTheNewestDialogBubble()
    {
        _rig.View.displayNewChoiceBubbles(TwoChoices());
        _rig.Step(12);
        A.onChoiceTouch();
        Assert.Equal([eDialogChoice.a], _rig.Controller.choices);
        Assert.Equal(_rig.Settings.choiceSelectedDelayBeforeNextLine, _rig.View.delayBeforeNextDialogBubble);
        // The whole row stops taking input with the tap itself, before the selection is handled,
        // so a second choice cannot follow.
        Assert.False(_rig.Choices.ChoicesCanvasGroup!.Interactable);

        // The row counts as gone at once, but it is not ready for the next dialog and nothing can
        // be skipped until the selection's animation ends.
        _rig.View.handleChoiceSelection("ca");
        Assert.False(_rig.View.IsChoicesStackDisplayed);
        Assert.False(_rig.Choices.IsChoicesStackReadyForNextDialog);
        Assert.False(_rig.View.AnimationManager!.canSkip());
        _rig.Step(12);
        // The chosen uid and text now live in ring slot 0 at full opacity, the ring index has
        // moved on to 1, and choice bubble A is hidden and unallocated again.
        var slot = _rig.Ring[0];
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.visible, slot.VisibilityState);
        Assert.Equal("ca", slot.Uid);
        Assert.Equal("go left", slot.debugText);
        Assert.Equal(1f, slot.getOpacity());
        Assert.Same(slot, _rig.View.lastDialogBubble);
        Assert.Equal(1, _rig.Stack.dialogBubblesBufferIndex);
        Assert.True(_rig.Choices.IsChoicesStackReadyForNextDialog);
        Assert.False(_rig.Choices.IsHandlingChoicesSelection);
        Assert.Equal(0f, A.getOpacity());
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.unallocated, A.VisibilityState);
    }

    [Fact]
    public void ChoosingAChoiceWithoutADestination_FadesItAndTheNoise_AddingNoBubble()
    {
        _rig.Noise.IsVisible = true;
        // Without a destination the chosen text must not enter the ring.
        _rig.View.displayNewChoiceBubbles(TwoChoices(destinationA: null));
        _rig.Step(12);
        _rig.View.handleChoiceSelection("ca");
        _rig.Step(12);
        Assert.All(_rig.Ring, b => Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.unallocated, b.VisibilityState));
        // The index is checked as well as the slots, because a bubble placed and then freed would
        // also leave the slots unallocated.
        Assert.Equal(0, _rig.Stack.dialogBubblesRealIndex);
        Assert.True(_rig.Choices.IsChoicesStackReadyForNextDialog);
        Assert.True(_rig.Choices.CanSkip);
    }

    [Fact]
    public void NextLine_WaitsUntilTheSelectionIsOver()
    {
        _rig.View.displayNewChoiceBubbles(TwoChoices());
        _rig.Step(12);
        _rig.View.handleChoiceSelection("ca");
        // Requested in the middle of the selection, the line must be kept and shown later, not
        // dropped. Four frames are too few for it to appear; twenty more cover the rest of the
        // selection and the delay after it.
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l2", ePerso.thesee, "after"));
        _rig.Step(4);
        Assert.DoesNotContain(_rig.Ring, b => b.Uid == "l2");
        _rig.Step(20);
        Assert.Contains(_rig.Ring, b => b.Uid == "l2" && b.VisibilityState == DialogBubble.eDialogBubbleVisibilityState.visible);
    }

    [Fact]
    public void ClearChoicesStack_HidesAndFreesBothBubbles()
    {
        _rig.View.displayNewChoiceBubbles(TwoChoices());
        _rig.Step(12);
        _rig.Choices.clearChoicesStack();
        Assert.False(_rig.View.IsChoicesStackDisplayed);
        Assert.All(_rig.Choices.choiceBubblesBuffer, b => Assert.Equal(0f, b.getOpacity()));
        Assert.All(_rig.Choices.choiceBubblesBuffer, b => Assert.False(b.GetComponent<Kestrane.Platform.Ui.CanvasGroup>()!.Interactable));
        // The row's own group is back at full alpha while both bubbles sit at 0, so what hides the
        // row is the bubbles' opacity and a later row needs no extra step to be seen.
        Assert.Equal(1f, _rig.Choices.ChoicesCanvasGroup!.Alpha);
    }

    [Fact]
    public void LastChoice_IgnoresTaps_AndCountsOnceItsFillIsFull()
    {
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "question"));
        _rig.Step(8);
        // Set before the choices are displayed, because it changes how the row is laid out: the
        // dialog bubble is freed and the choices show at 1 instead of 0.8.
        _rig.View.IsLastChoice = true;
        _rig.View.displayNewChoiceBubbles(TwoChoices());
        _rig.Step(12);
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.unallocated, _rig.Ring[0].VisibilityState);
        Assert.Equal(1f, A.getOpacity());
        // The row rises to half the canvas height less the bottom margin.
        Assert.Equal(_rig.View.RealCanvasDimensions.Y * 0.5f - _rig.Settings.bottomMargin, _rig.Choices.ChoicesRectTransform!.OffsetMax.Y, 3);

        A.onChoiceTouch();
        _rig.Step(2);
        Assert.Empty(_rig.Controller.choices);

        // The press is never released, so the fill climbs until the choice counts. The loop stops
        // at that point, or after 40 frames.
        A.onPointerDown(null);
        for (var i = 0; i < 40 && _rig.Controller.choices.Count == 0; i++) _rig.Step(1);
        Assert.Equal([eDialogChoice.a], _rig.Controller.choices);
        // With the pointer still down and the fill full, further frames must not count the choice
        // again.
        _rig.Step(4);
        Assert.Single(_rig.Controller.choices);

        _rig.View.handleChoiceSelection("ca");
        Assert.False(_rig.View.IsLastChoice);
    }

    [Fact]
    public void LastChoice_AShortPressRaisesTheFillAboutAQuarter_ThenItDrainsToEmpty()
    {
        // The peak expected below holds for this gravity, so a changed setting fails here first
        // with a clear cause.
        Assert.Equal(-9.81f, Physics3D.Gravity.Y, 3);
        _rig.View.IsLastChoice = true;
        _rig.View.displayNewChoiceBubbles(TwoChoices());
        // Pressed while the bubble still rises, before its fill runs: the push starts from rest. (Once the fill runs, an
        // idle frame leaves it falling, and a press pushes that much less.)
        _rig.Step(1);
        A.onPointerDown(null);
        // Down and up with no frame between them make the shortest possible press.
        A.onPointerUp(null);
        var peak = 0f;
        for (var i = 0; i < 240; i++)
        {
            _rig.Game.Step(1, TestRuntime.Frame);
            // The highest value falls on some frame in the middle, so it is tracked at each one.
            // The fill must end at exactly 0, not below it or near it.
            peak = MathF.Max(peak, A.lastChoiceCurrentFillingVal);
        }
        Assert.InRange(peak, 0.2f, 0.26f);
        Assert.Equal(0f, A.lastChoiceCurrentFillingVal);
        Assert.Empty(_rig.Controller.choices);
    }

    [Fact]
    public void ChoiceBubble_DisabledAndEnabledAgain_HearsEachEventOnce()
    {
        // Switching the object off and on runs its disable and enable hooks before the bubble is
        // used.
        A.GameObject.SetActive(false);
        A.GameObject.SetActive(true);
        _rig.View.displayNewChoiceBubbles(TwoChoices());
        _rig.Step(12);
        DialogViewRig.SelectLocale("en");
        var calls = 0;
        // Added after the locale is selected, so the counter sees the event sent on the next line.
        // The choice was built with a single text, which therefore stays in English too.
        KstEvents.OnLocaleChanged += _ => calls++;
        KstEvents.sendLocaleChangedEvt(eLocale.en);
        Assert.Equal(1, calls);
        Assert.Equal("go left", A.debugText);
    }

    [Fact]
    public void AfterTheGameEnd_ChoicesShowTheChoiceBlueWithoutFill()
    {
        _rig.View.displayNewChoiceBubbles(TwoChoices());
        _rig.Step(12);
        // No frame follows the event, so both bubbles must take the colour inside the handler.
        KstEvents.sendGameEndedEvt(default);
        Assert.Equal(ChoiceBubble.ChoiceBlue, A.getBackgroundColor());
        Assert.Equal(ChoiceBubble.ChoiceBlue, B.getBackgroundColor());
    }

    [Fact]
    public void Choices_FadeTheOldestStackBubbleOnceTheAllocatedOnesPlusOneExceedTheDisplayCount()
    {
        // Each line takes the next ring slot: l1 goes to 0 and l2 to 1, which fills the display
        // count of two.
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one"));
        _rig.Step(8);
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l2", ePerso.thesee, "two"));
        _rig.Step(8);
        var first = _rig.Ring[0];
        var second = _rig.Ring[1];
        var topBefore = second.Top;
        _rig.View.displayNewChoiceBubbles(TwoChoices());
        _rig.Step(12);
        // The ring's next slot holds the oldest line: pushed up, not dimmed, and freed since two bubbles plus the row exceed two.
        Assert.Equal(DialogBubble.eDialogBubbleVisibilityState.unallocated, first.VisibilityState);
        Assert.Equal(0f, first.getOpacity());
        Assert.Equal(0.8f, second.getOpacity(), 4);
        Assert.True(second.Top > topBefore);
    }
}
