using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light.Crystal;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Media;

/// <summary>Plays the animation states of dialog media: installs an animation template under itself, switches its
/// story variants, plays states or triggers, freezes states on their first or last frame and tells when a played state has ended.</summary>
public class DialogAnimationPlayer : DialogObject
{
    public delegate void AnimEnd();

    public const string TransfoPrefix = "AnimTransfo";
    public const string TransfoPassivePrefix = "AnimTransfoP";
    public const string IfCristalActiveTag = "AnimIfCristalActive";
    public const string IfCristalInactiveTag = "AnimIfCristalInactive";
    private const string NewGameAnim = "ch0_the_ppo0";

    /// <summary>A played animation has ended.</summary>
    public static event AnimEnd? OnAnimEnd;

    private GameObject? animMasterPrefab;
    public readonly List<Animator> animators = [];
    public Animator? masterAnimator;
    public bool playAnimsWhenReady;
    public readonly List<string> animsToPlayNext = [];
    private CancellationTokenSource? triggerEndAnimEvtCts = new();
    public RawImage? rawImage;
    private DialogMainSettings? _settings;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => OnAnimEnd = null;

    public static void sendAnimEnd() => OnAnimEnd?.Invoke();

    private DialogMainSettings settings => _settings ??= dialControl?.Settings ?? KstQueries.getDialogController()?.Settings ?? new DialogMainSettings();

    /// <summary>The instance of the current template; setting a template installs a new instance of it.</summary>
    public GameObject? AnimMasterPrefab
    {
        get => animMasterPrefab;
        set => installTemplate(value);
    }

    public override void build()
    {
        base.build();
        rawImage = GetComponent<RawImage>();
    }

    protected override void OnApplicationQuit() => TaskUtil.RefreshToken(ref triggerEndAnimEvtCts);

    private void installTemplate(GameObject? template)
    {
        if (template is null) return;
        if (animMasterPrefab is not null && !animMasterPrefab.IsDestroyed && animMasterPrefab.Name == template.Name + "(Clone)")
        {
            Debug.LogWarning(getStamp() + " Old anim prefab has same name as new (" + template.Name + ") abort setting animMasterPrefab", this);
            return;
        }
        clearAllAnims(false);
        animators.Clear();
        if (animMasterPrefab is not null) Destroy(animMasterPrefab);
        animMasterPrefab = Instantiate(template, Transform);
        // Templates are kept inactive so that they never run; their instances play.
        animMasterPrefab.SetActive(true);
        animators.AddRange(animMasterPrefab.GetComponentsInChildren<Animator>(true));
        masterAnimator = null;
        foreach (var animator in animators)
        {
            if (animator.GameObject != animMasterPrefab) continue;
            masterAnimator = animator;
            break;
        }
        stopAllAnims(true);
        enableTransfoObjects();
        if (ChapterController.currentChapter?.currentMapPassagePoint is { IsPpo: true })
        {
            if (KstCristal.isLastCristalSuccessful) disableActiveCristalObjects();
            else disableInactiveCristalObjects();
        }
    }

    /// <summary>Activates the transformation variants of the current level (of the level before the transformation during a chapter end).</summary>
    public void enableTransfoObjects()
    {
        var state = KstSaveManager.getSaveState();
        if (state is null) return;
        int level;
        if (KstQueries.getDialogController() is { IsOnChapterEndTransition: true })
        {
            var transformed = state.getPersoToBeTransformed();
            level = state.getTransfoLevel(transformed) - 1;
        }
        else level = state.getTransfoLevel();
        for (var n = 1; n <= Math.Min(level, 4); n++) activateChildrenOfTagged(TransfoPrefix + n);

        var chapter = ChapterController.currentChapter;
        if (chapter is { thisChapter: eChapter.cinq, currentMapPassagePoint: { IsPpo: true } ppo })
        {
            var passive = state.getTransfoLevel(KstQueries.getOtherPerso());
            if (ppo.ppIndex == 2) activateChildrenOfTagged(TransfoPassivePrefix + (passive - 2));
            else if (ppo.ppIndex == 3)
                for (var n = 1; n <= passive; n++) activateChildrenOfTagged(TransfoPassivePrefix + n);
        }
    }

    /// <summary>After a won crystal game: hides the variants kept for a lost one.</summary>
    public void disableActiveCristalObjects() => setChildrenOfTagged(IfCristalInactiveTag, false);

    /// <summary>After a lost crystal game: hides the variants kept for a won one.</summary>
    public void disableInactiveCristalObjects() => setChildrenOfTagged(IfCristalActiveTag, false);

    /// <summary>Activates the direct children of every scene object with the tag; returns whether one was found.</summary>
    public static bool activateChildrenOfTagged(string tag) => setChildrenOfTagged(tag, true);

    private static bool setChildrenOfTagged(string tag, bool active)
    {
        var found = false;
        foreach (var go in GameObject.FindGameObjectsWithTag(tag))
        {
            found = true;
            foreach (var child in go.Transform.Children) child.GameObject.SetActive(active);
        }
        return found;
    }

    /// <summary>Plays the queued names when some were queued; fires a "t::" trigger; plays a state and raises
    /// <see cref="OnAnimEnd"/> at its end; without a name (or an animator owning it) raises it after the stack delay.</summary>
    public virtual void playAnim(string? animName)
    {
        if (playAnimsWhenReady)
        {
            playAnimsWhenReady = false;
            var queued = animsToPlayNext.ToArray();
            foreach (var name in queued) playAnim(name);
            animsToPlayNext.Clear();
            return;
        }
        if (animName is null)
        {
            raiseEndAfterDelay().Forget(this);
            return;
        }
        if (KstHelpers.CustomStartsWith(animName, "t::"))
        {
            var trigger = animName.Split("t::", StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            var found = false;
            foreach (var animator in animators)
            {
                if (!animator.hasParameter(trigger)) continue;
                animator.SetTrigger(trigger);
                found = true;
            }
            if (!found) Debug.LogError(getStamp() + " Trigger not found for anim " + animName, this);
            return;
        }
        var owner = findAnimator(animName);
        if (owner is null)
        {
            Debug.LogWarning(getStamp() + " Animator not found for anim " + animName + ", should only happen during fast skipping in debug", this);
            raiseEndAfterDelay().Forget(this);
            return;
        }
        if (animName == NewGameAnim)
        {
            waitForNewGameStartedThenPlayAnim(owner, animName).Forget(this);
            return;
        }
        startState(owner, animName);
    }

    private void startState(Animator animator, string animName)
    {
        animator.Enabled = true;
        animator.Speed = 1f;
        animator.Play(animName, 0);
        KstEvents.sendAnimationStartingEvt();
        var token = TaskUtil.RefreshToken(ref triggerEndAnimEvtCts);
        triggerAnimEndEvt(animName, token).Forget(this);
    }

    private async Task raiseEndAfterDelay()
    {
        await FrameTasks.Delay(settings.clearDialogStackDelay);
        await FrameTasks.WaitUntil(() => !isPlaying(null));
        sendAnimEnd();
    }

    private async Task waitForNewGameStartedThenPlayAnim(Animator animator, string animName)
    {
        await FrameTasks.WaitUntil(() => !PreloadController.isStartupFlow
            && KstQueries.getMenuController()?.startingHomePanel is not { IsVisible: true });
        await FrameTasks.Delay(1.5f);
        var state = KstSaveManager.getSaveState();
        if (state is not null && state.getCurrentChapter() == eChapter.zero && state.getCurrentPerso() == eMainPerso.thesee)
            startState(animator, animName);
        else
            Debug.LogWarning(getStamp() + " waitForNewGameStartedThenPlayAnim, chapter is not ch0_the, aborting", this);
    }

    // Gives the state up to five frames to start, then waits for its end.
    private async Task triggerAnimEndEvt(string animName, CancellationToken token)
    {
        try
        {
            for (var t = 0; t < 5 && !isPlaying(animName); t++) await FrameTasks.NextFrame(token);
            await FrameTasks.WaitUntil(() => !isPlaying(animName), token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        sendAnimEnd();
    }

    /// <summary>The first animator whose controller lists a clip of exactly that name.</summary>
    public Animator? findAnimator(string animName)
    {
        foreach (var animator in animators)
        {
            if (animator.IsDestroyed || animator.Controller is null) continue;
            foreach (var clip in animator.Controller.AnimationClips)
                if (string.Equals(clip.Name, animName, StringComparison.Ordinal)) return animator;
        }
        return null;
    }

    /// <summary>Whether the named state (the master animator's current state without a name) is in its first cycle.</summary>
    public bool isPlaying(string? animName)
    {
        Animator? animator;
        if (string.IsNullOrWhiteSpace(animName))
        {
            if (masterAnimator is null || masterAnimator.IsDestroyed || !masterAnimator.Enabled) return false;
            animator = masterAnimator;
        }
        else
        {
            animator = findAnimator(animName);
            if (animator is null)
            {
                Debug.LogError(getStamp() + " Animator is null? animName: " + animName, this);
                return false;
            }
            if (!animator.Enabled) return false;
        }
        if (animator.Controller is null || animator.LayerCount == 0) return false;
        return animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f;
    }

    /// <summary>Shows the state frozen on its first frame until it is played again.</summary>
    public virtual void setAnimToFirstFrame(string? animName)
    {
        if (animName is null)
        {
            Debug.LogWarning(getStamp() + " No animName given with setAnimToFirstFrame", this);
            return;
        }
        var animator = findAnimator(animName);
        if (animator is null)
        {
            Debug.LogWarning("Cannot set animation to first frame, animator not found for anim " + animName, this);
            return;
        }
        animator.Enabled = true;
        animator.Play(animName, -1, 0f);
        animator.Speed = 0f;
    }

    /// <summary>Shows the state at its end; with <paramref name="triggerAnimEndEvt"/> raises the end event after the stack delay.</summary>
    public virtual void setAnimToLastFrame(string? animName, bool triggerAnimEndEvt)
    {
        if (animName is null)
        {
            Debug.LogWarning(getStamp() + " No animName given with setAnimToLastFrame", this);
            return;
        }
        var animator = findAnimator(animName);
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.Play(animName, -1, 1f);
            if (triggerAnimEndEvt) waitXSecondsThenDoAction(settings.clearDialogStackDelay, sendAnimEnd);
            return;
        }
        Debug.LogWarning(getStamp() + " Cannot set animation to last frame, animator not found for anim " + animName
            + ". Should only happen when resuming game with last dialog lines whose animation is different from the last one saved (in saveState)", this);
        if (triggerAnimEndEvt) raiseEndAfterDelay().Forget(this);
    }

    /// <summary>Disables every animator, cancels the pending end watcher and forgets the animators; optionally destroys the instance.</summary>
    public void clearAllAnims(bool destroyMasterPrefabInstance)
    {
        stopAllAnims(false);
        TaskUtil.RefreshToken(ref triggerEndAnimEvtCts);
        animators.Clear();
        if (!destroyMasterPrefabInstance) return;
        if (animMasterPrefab is not null) Destroy(animMasterPrefab);
        animMasterPrefab = null;
        masterAnimator = null;
    }

    /// <summary>Disables the master animator only, or every animator; a disabled animator holds its pose.</summary>
    public void stopAllAnims(bool ignoreSubAnims)
    {
        if (ignoreSubAnims)
        {
            if (masterAnimator is null) Debug.LogError(getStamp() + " Missing master animator?", this);
            else masterAnimator.Enabled = false;
            return;
        }
        foreach (var animator in animators)
            if (!animator.IsDestroyed) animator.Enabled = false;
    }

    /// <summary>Forgets the queued states: the next play request plays what it names.</summary>
    public void clearAnimsToPlayNext()
    {
        animsToPlayNext.Clear();
        playAnimsWhenReady = false;
    }

    public Texture? getTex() => rawImage?.Texture as Texture;
}
