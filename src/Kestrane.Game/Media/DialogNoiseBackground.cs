using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Media;

/// <summary>The animated noise layer behind the dialog and the choices: day noise in Thesee's chapters, night noise in Asterion's.</summary>
public class DialogNoiseBackground : DialogObject
{
    /// <summary>Index 0: day noise; index 1: night noise.</summary>
    public AnimatorController?[] animatorControllers = [];
    public DialogMainSettings? settings;
    public CanvasGroup? canvasGroup;
    public Animator? animator;
    private bool _isVisible;

    /// <summary>The noise animates only while the layer counts as visible.</summary>
    public bool IsVisible
    {
        get => _isVisible;
        set
        {
            _isVisible = value;
            if (animator is not null) animator.Enabled = value;
        }
    }

    private DialogMainSettings Settings => settings ??= dialControl?.Settings ?? KstQueries.getDialogController()?.Settings ?? new DialogMainSettings();

    public override void build()
    {
        base.build();
        canvasGroup = GetComponent<CanvasGroup>();
        animator = GetComponent<Animator>();
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        if (animator is not null) animator.Enabled = false;
    }

    /// <summary>Takes the noise of the open chapter's character: day for Thesee, night for Asterion.</summary>
    public virtual void setPersoNoiseRelated()
    {
        if (!ChapterController.isChapterOpened || ChapterController.currentChapter is null)
        {
            Debug.LogWarning(getStamp() + " Noise setup for dialog bubbles need chapter to be setup at this point (debug context?)", this);
            return;
        }
        var index = KstQueries.getLightStateByPerso(ChapterController.currentChapter.thisPerso) switch
        {
            eLightState.JOUR => 0,
            eLightState.NUIT => 1,
            _ => throw new ArgumentOutOfRangeException(null, "Invalid lightState from KstQueries.getLightStateByPerso()"),
        };
        if (animator is not null && index < animatorControllers.Length) animator.Controller = animatorControllers[index];
    }

    public virtual void fadeInChoicesBackgroundAnim() => startFadeIn();

    public void startFadeIn() => fadeIn().Forget(this);

    public virtual void fadeOutChoicesBackgroundAnim(bool withDelay) => startFadeOut(withDelay);

    /// <summary>Freezes the noise at once, then (after the delay when asked) fades the layer out; not cancellable.</summary>
    public virtual void startFadeOut(bool withDelay) => fadeOut(withDelay).Forget(this);

    private Task fadeIn()
    {
        IsVisible = true;
        return animate(v => setAlpha(v), () => setAlpha(1f), null, fadeParams());
    }

    private async Task fadeOut(bool withDelay)
    {
        IsVisible = false;
        if (withDelay) await FrameTasks.Delay(Settings.choicesBackgroundFadeOutDelay);
        await animate(v => setAlpha(1f - v), () => setAlpha(0f), null, fadeParams());
    }

    private AnimationParams fadeParams() => new() { curve = Settings.choicesBackgroundFadeInAnimationCurve, speed = Settings.choicesBackgroundFadeInAnimSpeed };

    private void setAlpha(float alpha)
    {
        if (canvasGroup is not null) canvasGroup.Alpha = alpha;
    }
}
