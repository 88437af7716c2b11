/*
 * Keeps a speaker badge in step with a dialog bubble that is not its transform parent.
 * setVirtualParent copies the bubble's look, hides the icon and starts three asynchronous
 * followers: one for position, one for opacity and one that waits for the bubble's release. show
 * then makes the badge visible, and opacity is copied only once isAppearAnimDone is set, by the
 * animation event or by a skip. reset clears the link, which ends the two per-frame loops, and
 * readies the icon for another bubble. build must run first, since it fetches the components the
 * rest relies on.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Dialog;

/// <summary>
/// The badge with the speaker's initial beside a dialog bubble. A bubble attaches it to itself; from then on the icon
/// takes the bubble's colours and font, follows its vertical position every frame, copies its opacity once the appear
/// animation is over, and detaches itself when the bubble is released.
/// </summary>
public class DialogAvatarIcon : DialogObject
{
    public TextLabel? tmpText;
    public Image? bgImage;
    public Image? animBgImage;
    private CanvasGroup? canvasGroup;
    private Animator? animator;
    private RectTransform rectTransform = null!;
    /// <summary>
    /// Must match the real size, since followParentZPos computes the offsets from it;
    /// onDeviceTypeChangedEvt updates both together.
    /// </summary>
    private Vector2 rectDimensions;
    private DialogBubble? virtualParent;
    /// <summary>
    /// Set and cleared together with virtualParent; both loops test it each frame.
    /// </summary>
    private bool hasVirtualParent;
    /// <summary>
    /// Measured once on attaching, with the bubble's height at that moment; later height changes
    /// enter through followParentZPos.
    /// </summary>
    private float baseVirtualParentHeightDelta;
    /// <summary>
    /// Records the last show or hide, not the actual opacity: mirroring a faded bubble leaves it
    /// true.
    /// </summary>
    private bool isVisible;
    /// <summary>
    /// While false, the icon keeps its own opacity; once true, the bubble's opacity is copied and
    /// show does nothing until reset clears it.
    /// </summary>
    private bool isAppearAnimDone;
    public static readonly int Appear = Animator.StringToHash("Appear");
    /// <summary>
    /// One source per follower, each supplying the token its follower awaits with.
    /// </summary>
    private CancellationTokenSource? waitForParentUnallocatedThenCts = new();
    private CancellationTokenSource? followParentZPosCts = new();
    private CancellationTokenSource? mirrorParentOpacityCts = new();

    public RectTransform RectTransform => rectTransform;
    public Vector2 RectDimensions => rectDimensions;
    public bool IsVisible => isVisible;
    public DialogBubble? VirtualParent => virtualParent;
    public bool IsAppearAnimDone => isAppearAnimDone;

    public override void build()
    {
        base.build();
        canvasGroup = GetComponent<CanvasGroup>();
        rectTransform = RectTransform.Of(GameObject);
        animator = GetComponent<Animator>();
        rectDimensions = rectTransform.Rect.Size;
        hide();
    }

    public override void setup()
    {
        base.setup();
        // The argument is ignored; the call only applies the initial size.
        onDeviceTypeChangedEvt(eDeviceType.Auto);
    }

    public override void destroy()
    {
        renewSources();
        base.destroy();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        renewSources();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // These events are static, so each subscription needs its match in OnDisable, or they
        // would keep calling a disabled icon. An icon that is disabled during a device type change
        // misses it.
        DialogView.OnSkipAnims += onSkipAnim;
        KstEvents.ChapterUnloadedEvt += onChapterUnloaded;
        KstEvents.DeviceTypeChangedEvt += onDeviceTypeChangedEvt;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DialogView.OnSkipAnims -= onSkipAnim;
        KstEvents.ChapterUnloadedEvt -= onChapterUnloaded;
        KstEvents.DeviceTypeChangedEvt -= onDeviceTypeChangedEvt;
    }

    /// <summary>Sizes the icon for the device type the player's preference gives; the event's own value is not used.</summary>
    public void onDeviceTypeChangedEvt(eDeviceType _)
    {
        var settings = hasDialControl ? dialControl!.settings : null;
        if (settings is null) return;
        var tablet = KstQueries.isTablet();
        var side = tablet ? settings.tabletAvatarIconSize : settings.avatarIconSize;
        rectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, side);
        rectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, side);
        rectDimensions = new Vector2(side, side);
        if (tmpText is not null) tmpText.FontSize = tablet ? settings.tabletAvatarIconLetterSize : settings.avatarIconLetterSize;
    }

    /// <summary>
    /// Takes the first letter of the enum name, so ePerso.none gives "N".
    /// </summary>
    public static string initialOf(ePerso perso) => perso.ToString()[..1].ToUpperInvariant();

    /// <summary>Attaches the icon to a bubble: its colours, font and speaker's initial, and the followers.</summary>
    public void setVirtualParent(DialogBubble bubble)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        virtualParent = bubble;
        hasVirtualParent = true;
        var settings = hasDialControl ? dialControl!.settings : null;
        var canvasHeight = dialogView?.RealCanvasDimensions.Y ?? 0f;
        // With a canvas height of 1080, a bubble height of 200 and a margin of 40, the base is
        // 840.
        baseVirtualParentHeightDelta = canvasHeight - bubble.CurrentHeight - (settings?.bottomMargin ?? 0f);
        var textColor = bubble.getTextColor();
        if (tmpText is not null)
        {
            tmpText.Color = textColor;
            tmpText.Font = bubble.getTextFont();
            tmpText.Text = initialOf(bubble.DialogLineData?.character ?? ePerso.none);
        }
        if (bgImage is not null)
        {
            // A round badge in the speaker's bubble colour, with its edge ring.
            bgImage.Sprite ??= UiBadge.disc();
            bgImage.Color = bubble.getBackgroundColor();
        }
        if (animBgImage is not null) animBgImage.Color = textColor;
        // The icon stays transparent after attaching until show is called, as the opacity follower
        // waits for isAppearAnimDone.
        hide();
        followParentZPos(TaskUtil.RefreshToken(ref followParentZPosCts)).Forget(this);
        mirrorParentOpacity(TaskUtil.RefreshToken(ref mirrorParentOpacityCts)).Forget(this);
        waitForParentUnallocatedThen(() =>
        {
            hide();
            reset();
        }, TaskUtil.RefreshToken(ref waitForParentUnallocatedThenCts)).Forget(this);
    }

    /// <summary>
    /// Despite its name it moves the icon vertically; the left edge stays at 0.
    /// </summary>
    private async Task followParentZPos(CancellationToken token)
    {
        while (hasVirtualParent && virtualParent is { } bubble)
        {
            // With a base of 840, a bubble at Y 240 and a height of 200, d is 840 - (240 - 200) =
            // 800. A side of 64 then puts the top offset at -800 and the bottom at -864. A rising
            // bubble lowers d, which lifts the icon.
            var d = baseVirtualParentHeightDelta - (bubble.RectTransform.AnchoredPosition.Y - bubble.CurrentHeight);
            rectTransform.OffsetMin = new Vector2(0f, -(d + rectDimensions.Y));
            rectTransform.OffsetMax = new Vector2(rectDimensions.X, -d);
            await FrameTasks.NextFrame(token);
        }
    }

    private async Task mirrorParentOpacity(CancellationToken token)
    {
        while (hasVirtualParent && virtualParent is { } bubble)
        {
            // Copying earlier would overwrite the opacity during the appear animation.
            if (isAppearAnimDone) setOpacity(bubble.getOpacity());
            await FrameTasks.NextFrame(token);
        }
    }

    private async Task waitForParentUnallocatedThen(Action onDone, CancellationToken token)
    {
        // Held in a local so that both waits watch the bubble they began with, even if
        // virtualParent changes meanwhile.
        var bubble = virtualParent!;
        await FrameTasks.WaitUntil(() => bubble.VisibilityState == DialogBubble.eDialogBubbleVisibilityState.unallocated, token);
        // A released bubble may still be animating, so the icon is hidden only once that has
        // ended.
        await FrameTasks.WaitUntil(() => !bubble.IsAnimating, token);
        onDone();
    }

    private void setOpacity(float alpha)
    {
        if (canvasGroup is not null) canvasGroup.Alpha = alpha;
    }

    /// <summary>Shows the attached icon, with its appear animation when asked.</summary>
    public void show(bool animate)
    {
        // Ignored without a bubble, and after the appear animation, when the opacity follower is
        // in charge.
        if (!hasVirtualParent || isAppearAnimDone) return;
        setOpacity(1f);
        // The trigger needs a controller; without one the icon simply appears at full opacity.
        if (animate && animator is { Controller: not null }) animator.SetTrigger(Appear);
        isVisible = true;
    }

    public void hide()
    {
        setOpacity(0f);
        isVisible = false;
    }

    /// <summary>
    /// Leaves the opacity alone, so callers hide the icon first.
    /// </summary>
    public void reset()
    {
        virtualParent = null;
        isAppearAnimDone = false;
        hasVirtualParent = false;
        renewSources();
    }

    public void forceHideAndReset()
    {
        hide();
        reset();
    }

    /// <summary>Animation event at the end of the appear animation.</summary>
    public void onAppearAnimDone() => isAppearAnimDone = true;

    public void onSkipAnim()
    {
        if (!hasVirtualParent) return;
        if (!isAppearAnimDone)
        {
            if (animator is { Controller: not null })
            {
                var state = animator.GetCurrentAnimatorStateInfo(0);
                // Normalized time 1 jumps the current state to its end.
                animator.Play(state.FullPathHash, -1, 1f);
            }
            // Set here directly, so that opacity mirroring does not depend on the animation event
            // arriving.
            isAppearAnimDone = true;
        }
        // A bubble that is already transparent has nothing left to follow, so the icon detaches
        // now rather than waiting for the release.
        if (virtualParent!.getOpacity() <= 0f)
        {
            hide();
            reset();
        }
    }

    /// <summary>
    /// Reacts to any chapter's unloading; neither argument is read.
    /// </summary>
    public void onChapterUnloaded(eChapter chapter, eMainPerso perso)
    {
        renewSources();
        hide();
        reset();
    }

    /// <summary>
    /// The three are renewed together, so no follower keeps the token of an earlier attachment as
    /// its source's current one.
    /// </summary>
    private void renewSources()
    {
        TaskUtil.RefreshToken(ref waitForParentUnallocatedThenCts);
        TaskUtil.RefreshToken(ref followParentZPosCts);
        TaskUtil.RefreshToken(ref mirrorParentOpacityCts);
    }
}
