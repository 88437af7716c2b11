/*
 * Drives one choice bubble from styling through selection to its exit animations. An ordinary
 * choice reports to the bubbles manager from its button click, while the last choice ignores
 * clicks and reports once a per-frame loop has raised its fill to 1. Pointer handlers only change
 * the velocity and the pressing flag; the loop reads both and moves the fill. IsLastChoice must be
 * set before setupStyle, which picks the look from it, and setInteractable both opens and ends the
 * loop. The slide, morph and fade tasks run frame by frame and stop if the bubble is destroyed.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Dialog;

/// <summary>
/// A dialog bubble showing one of the two choices of a section in the choices row. A tap chooses it; the game's last
/// choice is chosen instead by filling the bubble: each press pushes the fill up against gravity, holding keeps it
/// rising, letting go drains it, and a full fill counts.
/// </summary>
public class ChoiceBubble : DialogBubble, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Color ChoiceBlue = new(0.29f, 0.48f, 0.69f, 1f);
    public static readonly int Pinch = Animator.StringToHash("Pinch");

    public float choiceWidth;
    public UIGradient? gradient;
    public UIGradient? lastChoiceGradient;
    public GameObject? lastChoiceFillingBg;
    public KstDialogChoice.eDialogChoice choice;
    private DialogViewChoiceBubblesManager? choiceBubblesManager;
    public Animator? animator;
    private LayoutElement? layoutElement;
    private Button? button;
    private bool isLastChoice;
    private RectTransform? lastChoiceFillingBgRectTr;
    /// <summary>
    /// Fill fraction per second, where 1 would fill the whole bubble in one second; presses add to
    /// it and the loop integrates it.
    /// </summary>
    public float lastChoiceCurrentVelocity;
    /// <summary>
    /// Working state that smoothDamp carries from one frame to the next; only that call should
    /// write it.
    /// </summary>
    private float lastChoiceSmoothDampVel;
    /// <summary>
    /// Fraction filled, from 0 for empty to 1 for full; it can pass 1 only in the frame that
    /// confirms the choice.
    /// </summary>
    public float lastChoiceCurrentFillingVal;
    public bool isLastChoicePressing;
    private CancellationTokenSource? _fillCts;

    public KstDialogChoice.eDialogChoice Choice => choice;

    public bool IsLastChoice
    {
        set
        {
            isLastChoice = value;
            // A new display replaces a fill loop still waiting from an earlier one.
            if (value) updateLastChoiceFilling(TaskUtil.RefreshToken(ref _fillCts)).Forget(this);
        }
    }

    public Vector2 FillUpperRightOffset => lastChoiceFillingBgRectTr?.OffsetMax ?? Vector2.Zero;

    public override void build()
    {
        base.build();
        layoutElement = GetComponent<LayoutElement>();
        animator ??= GetComponent<Animator>();
        button = GetComponent<Button>();
        button?.OnClick.AddListener(onChoiceTouch);
        if (lastChoiceGradient is not null) lastChoiceGradient.Enabled = false;
        lastChoiceFillingBgRectTr = lastChoiceFillingBg is null ? null : RectTransform.Of(lastChoiceFillingBg);
    }

    public override void setup()
    {
        base.setup();
        choiceBubblesManager = dialogView?.ChoiceBubblesManager;
    }

    protected override void onEnableHandler()
    {
        base.onEnableHandler();
        // Paired with the removal in onDisableHandler, so a disabled bubble does not react to the
        // game's end and re-enabling does not subscribe twice.
        KstEvents.GameEndedEvt += onGameEnded;
    }

    protected override void onDisableHandler()
    {
        base.onDisableHandler();
        KstEvents.GameEndedEvt -= onGameEnded;
    }

    public override void setupStyle()
    {
        base.setupStyle();
        if (settings is null) return;
        if (isLastChoice)
        {
            if (layoutElement is not null) layoutElement.MinHeight = settings.lastChoiceMinHeight;
            if (backgroundImage is not null) backgroundImage.Color = Color.White;
            if (lastChoiceGradient is not null) lastChoiceGradient.Enabled = true;
            if (gradient is not null)
            {
                gradient.m_color1 = settings.lastChoiceBorderColor1;
                gradient.m_color2 = settings.lastChoiceBorderColor2;
            }
            lastChoiceFillingBg?.SetActive(true);
            resetLastChoiceFilling();
            return;
        }
        if (lastChoiceGradient is not null) lastChoiceGradient.Enabled = false;
        if (gradient is not null)
        {
            gradient.m_color1 = ChoiceBlue;
            gradient.m_color2 = KstQueries.getPersoColor();
        }
        lastChoiceFillingBg?.SetActive(false);
    }

    public override void resetPosition()
    {
        // Puts the bubble back under the row's layout, undoing the flag set by
        // detachChoiceFromLayoutGroup.
        if (layoutElement is not null) layoutElement.IgnoreLayout = false;
    }

    public void setChoice(KstDialogChoice.eDialogChoice c) => choice = c;

    /// <summary>
    /// Beyond blocking input, the canvas group's flag gates the fill loop: turning it on lets a
    /// waiting loop start, turning it off ends a running one at its next check.
    /// </summary>
    public void setInteractable(bool on)
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Interactable = on;
            canvasGroup.BlocksRaycasts = on;
        }
        if (button is not null) button.Interactable = on;
    }

    /// <summary>
    /// Without a canvas group this is false, so the fill loop would keep waiting until it is
    /// cancelled.
    /// </summary>
    private bool isInteractable => canvasGroup is { Interactable: true };

    public void onChoiceTouch()
    {
        // A click on the last choice must not select it; its fill loop calls pinchAndReport
        // through confirmLastChoiceTouch instead.
        if (isLastChoice) return;
        pinchAndReport();
    }

    private void pinchAndReport()
    {
        if (animator is { Controller: not null }) animator.SetTrigger(Pinch);
        setOpacity(1f);
        choiceBubblesManager?.onChoiceTouch(choice);
    }

    public void OnPointerDown(PointerEventData eventData) => onPointerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => onPointerUp(eventData);

    public void onPointerDown(PointerEventData? _)
    {
        if (!isLastChoice) return;
        // The push is applied once per press, so even a short tap lifts the fill; the flag then
        // lets the loop sustain the rise while held.
        partialFillLastChoice();
        isLastChoicePressing = true;
    }

    public void onPointerUp(PointerEventData? _)
    {
        if (isLastChoice) isLastChoicePressing = false;
    }

    private static float gravityY => Physics3D.Gravity.Y;

    /// <summary>Gives the fill an upward push; a press while the fill moves pushes less.</summary>
    public void partialFillLastChoice()
    {
        var s = settings!;
        // Launch speed in the form v = sqrt(2gh). Gravity's Y must be zero or negative, or the
        // root is NaN. With gravity -9.81, multiplier 2 and amount 0.1, the push is sqrt(1.962),
        // about 1.4.
        var a = MathF.Sqrt(-(s.lastChoiceTouchFillMult * gravityY * s.lastChoiceTouchFillAmount));
        // Once the fill has left zero, current speed weakens the push: a push of 1.4 at velocity 1
        // with a slow multiplier of 0.5 becomes 0.9. The floor of 0 keeps a press from ever
        // slowing the fill.
        if (lastChoiceCurrentFillingVal > 0f) a = MathF.Max(a - MathF.Abs(lastChoiceCurrentVelocity) * s.lastChoiceNextPartialFillingSlowMult, 0f);
        lastChoiceCurrentVelocity += a;
    }

    private async Task updateLastChoiceFilling(CancellationToken replaced)
    {
        // Either a newer last-choice display or the bubble's destruction cancels the waits below.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(replaced, DestroyCancellationToken);
        var token = linked.Token;
        // The flag is set before the bubble accepts input, so the ambience and the filling hold
        // back until it does.
        await FrameTasks.WaitUntil(() => isInteractable, token);
        var sndLastChoice = hasSndControl ? sndControl!.sndLastChoice : null;
        sndLastChoice?.playLastChoiceAmb();
        lastChoiceCurrentFillingVal = 0f;
        var s = settings!;
        while (isInteractable)
        {
            var dt = FrameTime.DeltaTime;
            // Dropping downward speed each frame keeps the drain from accelerating and lets a new
            // press start from zero. With gravity -9.81, emptying multiplier 1 and a 0.02 s frame,
            // a draining fill moves at about -0.196 each frame.
            if (lastChoiceCurrentVelocity < 0f) lastChoiceCurrentVelocity = 0f;
            // Holding eases the velocity towards lastChoiceFillingMult, a steady fill rate;
            // releasing lets gravity first use up any remaining upward speed, then drain.
            if (isLastChoicePressing)
                lastChoiceCurrentVelocity = HalperMath.smoothDamp(lastChoiceCurrentVelocity, s.lastChoiceFillingMult, ref lastChoiceSmoothDampVel, s.lastChoiceFillingSmoothTime, dt);
            else
                lastChoiceCurrentVelocity += gravityY * s.lastChoiceEmptyingMult * dt;
            lastChoiceCurrentFillingVal += lastChoiceCurrentVelocity * dt;
            // Tested before the clamp and the regular drawing, so the full frame snaps the fill to
            // the top, reports the choice once and leaves the loop.
            if (lastChoiceCurrentFillingVal >= 1f)
            {
                if (lastChoiceFillingBgRectTr is not null) lastChoiceFillingBgRectTr.OffsetMax = Vector2.Zero;
                confirmLastChoiceTouch();
                break;
            }
            lastChoiceCurrentFillingVal = Math.Clamp(lastChoiceCurrentFillingVal, 0f, 1f);
            // The offset lowers the fill's top edge by the unfilled share: at 0.25 in a bubble 80
            // high it is -60, and at 1 it is 0.
            if (lastChoiceFillingBgRectTr is not null) lastChoiceFillingBgRectTr.OffsetMax = new Vector2(0f, -(1f - lastChoiceCurrentFillingVal) * CurrentHeight);
            sndLastChoice?.updateLastChoiceFilledValues(lastChoiceCurrentFillingVal, (int)choice);
            await FrameTasks.NextFrame(token);
        }
        sndLastChoice?.fadeOutLastChoiceAmb();
    }

    public void confirmLastChoiceTouch()
    {
        if (hasSndControl) sndControl!.sndLastChoice?.playLastChoiceValidationSfx();
        pinchAndReport();
    }

    public void resetLastChoiceFilling() => resetLastChoiceFilling(CurrentHeight);

    public void resetLastChoiceFilling(float height)
    {
        // Lowering the top edge by the full height shows an empty fill; only the drawing changes,
        // not lastChoiceCurrentFillingVal.
        if (lastChoiceFillingBgRectTr is not null) lastChoiceFillingBgRectTr.OffsetMax = new Vector2(0f, -height);
    }

    public void onGameEnded(eGameEnd gameEnd)
    {
        if (layoutElement is not null) layoutElement.MinHeight = -1f;
        if (backgroundImage is not null) backgroundImage.Color = ChoiceBlue;
        if (gradient is not null) gradient.m_color1 = ChoiceBlue;
        if (lastChoiceGradient is not null) lastChoiceGradient.Enabled = false;
        lastChoiceFillingBg?.SetActive(false);
    }

    /// <summary>Takes the bubble out of the row's layout and anchors it to the row's bottom edge, on its own half.</summary>
    public void detachChoiceFromLayoutGroup()
    {
        // In a row of two 200-wide choices with a margin of 10, w is 210: choice a spans 0 to 200
        // and the other 210 to 410. Vertically both hang below the row's bottom edge.
        var w = choiceWidth + (settings?.choicesInternalMargin ?? 0f);
        // Read before the anchors and offsets are rewritten, since those redefine the rectangle.
        var h = CurrentHeight;
        if (layoutElement is not null) layoutElement.IgnoreLayout = true;
        rectTransform.AnchorMin = Vector2.Zero;
        rectTransform.AnchorMax = new Vector2(1f, 0f);
        if (choice == KstDialogChoice.eDialogChoice.a)
        {
            rectTransform.OffsetMin = new Vector2(0f, -h);
            rectTransform.OffsetMax = new Vector2(-w, 0f);
        }
        else
        {
            rectTransform.OffsetMin = new Vector2(w, -h);
            rectTransform.OffsetMax = Vector2.Zero;
        }
    }

    public void startSlideDown() => slideDownAsync().Forget(this);

    public async Task slideDownAsync()
    {
        var s = settings!;
        var origin = rectTransform.AnchoredPosition;
        var target = -CurrentHeight - s.bottomMargin;
        IsAnimating = true;
        var t = 0f;
        // The speed must be positive for t to pass 1; a speed of 2 takes about half a second. The
        // assignment after the loop lands exactly on the target, whatever the curve's last sample
        // was.
        while (t <= 1f)
        {
            rectTransform.AnchoredPosition = new Vector2(origin.X, float.Lerp(origin.Y, target, s.choicesSlideDownAnimationCurve.Evaluate(t)));
            t += FrameTime.DeltaTime * s.choicesSlideDownAnimSpeed;
            await FrameTasks.NextFrame(DestroyCancellationToken);
        }
        rectTransform.AnchoredPosition = new Vector2(origin.X, target);
        IsAnimating = false;
    }

    /// <summary>Morphs the bubble into the rectangle of the dialog bubble that takes over its text.</summary>
    public Task interpolateDimensionsAsync(DialogBubble dialogBubble)
    {
        var choicesHeight = choiceBubblesManager?.CurrentChoicesHeight ?? 0f;
        // Both corners are shifted down by the row's height, which keeps the target bubble's
        // height: with a row of 100 and a bubble of 60, Y runs from -100 to -40.
        var destMin = new Vector2(dialogBubble.CornerMin.X, -choicesHeight);
        var destMax = new Vector2(dialogBubble.CornerMax.X, dialogBubble.CurrentHeight - choicesHeight);
        return interpolateTo(destMin, destMax);
    }

    public Task interpolateLastDimensionsAsync(DialogBubble dialogBubble, float vOffset)
        => interpolateTo(dialogBubble.CornerMin - new Vector2(0f, vOffset), dialogBubble.CornerMax - new Vector2(0f, vOffset));

    /// <summary>
    /// Only offsets are interpolated, so the destination corners must be expressed against the
    /// anchors this bubble already has.
    /// </summary>
    private async Task interpolateTo(Vector2 destMin, Vector2 destMax)
    {
        var s = settings!;
        var fromMin = rectTransform.OffsetMin;
        var fromMax = rectTransform.OffsetMax;
        var t = 0f;
        while (t <= 1f)
        {
            var c = s.choicesInterpolateAnimationCurve.Evaluate(t);
            rectTransform.OffsetMin = Vector2.Lerp(fromMin, destMin, c);
            rectTransform.OffsetMax = Vector2.Lerp(fromMax, destMax, c);
            t += FrameTime.DeltaTime * s.choicesInterpolateAnimSpeed;
            await FrameTasks.NextFrame(DestroyCancellationToken);
        }
        rectTransform.OffsetMin = destMin;
        rectTransform.OffsetMax = destMax;
    }

    /// <summary>Fades the chosen bubble out; not cancellable by a skip.</summary>
    public async Task fadeOutAsync()
    {
        var s = settings!;
        var origin = getOpacity();
        var t = 0f;
        while (t <= 1f)
        {
            // Scaling by the starting opacity avoids a jump when the bubble is already
            // translucent: from 0.8, a curve value of 0.25 gives 0.6.
            setOpacity((1f - s.chosenChoiceFadeOutAnimationCurve.Evaluate(t)) * origin);
            t += FrameTime.DeltaTime * s.chosenChoiceFadeOutAnimSpeed;
            await FrameTasks.NextFrame(DestroyCancellationToken);
        }
        setOpacity(0f);
    }
}
