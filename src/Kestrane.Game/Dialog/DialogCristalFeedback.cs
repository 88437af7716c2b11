/*
 * Plays a sprite animation in step with the dialog's long touch, driven by the static events of
 * DialogLongTouchInputWaiter while the object is enabled. The start handler measures the clip and
 * sets the forward speed, the progress handler fires the end trigger, and the release handler
 * plays the reverse state. Release reuses the clip length stored at the start, so the start must
 * come first.
 */
using Kestrane.Game.State;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Dialog;

/// <summary>The animation that accompanies the dialog's long touch: it runs forward while the finger is held and back
/// from where it stood when the finger lifts.</summary>
public class DialogCristalFeedback : DialogObject
{
    public const string ClipName = "CristalFeedback";
    public const string ReverseState = "CristalFeedbackReverse";
    public static readonly int StartTrigger = Animator.StringToHash("Start");
    public static readonly int EndTrigger = Animator.StringToHash("End");
    public static readonly int Speed = Animator.StringToHash("Speed");
    public static readonly int SpeedReverse = Animator.StringToHash("SpeedReverse");

    public SpriteRenderer? spriteRenderer;
    public Animator? animator;
    public float animDuration;

    public override void build()
    {
        base.build();
        animator = GameObject.GetComponent<Animator>();
        spriteRenderer = GameObject.GetComponent<SpriteRenderer>();
        // Only alpha changes, so the sprite begins invisible but keeps its tint.
        if (spriteRenderer is not null) spriteRenderer.Color = new Color(spriteRenderer.Color.R, spriteRenderer.Color.G, spriteRenderer.Color.B, 0f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // These events are static and would keep calling a disabled object, so each subscription
        // needs its match in OnDisable.
        DialogLongTouchInputWaiter.OnUserLongTouchStart += onLongTouchStart;
        DialogLongTouchInputWaiter.OnUserLongTouch += onLongTouch;
        DialogLongTouchInputWaiter.OnUserLongTouchEnd += onLongTouchEnd;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DialogLongTouchInputWaiter.OnUserLongTouchStart -= onLongTouchStart;
        DialogLongTouchInputWaiter.OnUserLongTouch -= onLongTouch;
        DialogLongTouchInputWaiter.OnUserLongTouchEnd -= onLongTouchEnd;
    }

    private DialogMainSettings? dialogSettings => KstQueries.getDialogController()?.settings;

    public void onLongTouchStart()
    {
        // Stays at 1 when there is no animator or no clip of that name.
        animDuration = 1f;
        foreach (var clip in animator?.Controller?.AnimationClips ?? [])
            if (clip.Name == ClipName) animDuration = clip.Length;
        // Clip length over touch duration gives the rate: a 1 s clip with the 2 s fallback yields
        // 0.5.
        animator?.SetFloat(Speed, animDuration / (dialogSettings?.userLongTouchDuration ?? 2f));
        animator?.SetTrigger(StartTrigger);
    }

    public void onLongTouch(float progress)
    {
        if (progress >= 1f) animator?.SetTrigger(EndTrigger);
    }

    public void onLongTouchEnd()
    {
        if (animator is null) return;
        // With the 0.2 s fallback, a 1 s clip yields 5.
        animator.SetFloat(SpeedReverse, animDuration / (dialogSettings?.userLongTouchReverseDuration ?? 0.2f));
        // The reverse starts where the forward animation stood: released at 30 % it runs back from 70 %.
        animator.Play(ReverseState, 0, 1f - animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }
}
