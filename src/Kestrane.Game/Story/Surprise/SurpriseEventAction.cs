using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Story.Surprise;

/// <summary>
/// An action that waits for the root of its trigger tree, then acts: <see cref="doAction"/> when the tree resolved
/// checked, <see cref="doActionWhenTriggerFailed"/> otherwise. Unless <see cref="dontAutoStart"/> is set it starts
/// waiting before its first update.
/// </summary>
public abstract class SurpriseEventAction : SurpriseEventObject
{
    public bool debug;
    public SurpriseEventTrigger? trigger;
    public bool isLocal;
    public bool dontAutoStart;
    private CancellationTokenSource? waitTriggerThenDoActionCts = new();

    public SurpriseEventTrigger? Trigger { get => trigger; set => trigger = value; }
    public bool IsLocal { get => isLocal; set => isLocal = value; }

    protected override void Awake() => init();

    protected override void Start()
    {
        initLate();
        if (!dontAutoStart) start();
    }

    protected override void OnEnable() => subscribe();

    protected override void OnDisable() => unsubscribe();

    protected override void OnDestroy() => TaskUtil.RefreshToken(ref waitTriggerThenDoActionCts);

    /// <summary>The listeners of an enabled action: the chapter-unloaded rule; a class with listeners of its own replaces it.</summary>
    protected virtual void subscribe() => KstEvents.ChapterUnloadedEvt += onChapterUnloadedRule;

    protected virtual void unsubscribe() => KstEvents.ChapterUnloadedEvt -= onChapterUnloadedRule;

    private void onChapterUnloadedRule(eChapter chapter, eMainPerso perso)
    {
        if (isInChapterScene()) return;
        if (isLocal) destroyOnNextFrame(eSurpriseEventDestroyScope.localIncludingGates);
    }

    public virtual void init() { }

    public virtual void initLate() { }

    public abstract void doAction();

    public virtual void doActionWhenTriggerFailed() { }

    /// <summary>Waits for the trigger tree from now on; a wait still running ends without acting.</summary>
    public void start() => waitTriggerThenDoAction(TaskUtil.RefreshToken(ref waitTriggerThenDoActionCts)).Forget(this);

    /// <summary>Re-arms the whole trigger tree, initialises the action again and waits anew.</summary>
    public void rearm()
    {
        trigger?.rearm();
        init();
        initLate();
        start();
    }

    /// <summary>One frame later destroys the trigger tree under <paramref name="scope"/>, then the action.</summary>
    public void destroyOnNextFrame(eSurpriseEventDestroyScope scope) => destroyNextFrame(scope).Forget(this);

    private async Task destroyNextFrame(eSurpriseEventDestroyScope scope)
    {
        await FrameTasks.NextFrame();
        trigger?.destroyRecursively(scope);
        Destroy(this);
    }

    /// <summary>Runs <paramref name="action"/> once <paramref name="predicate"/> holds, tested each frame; it goes on after
    /// the action is destroyed.</summary>
    public void waitThenDoAction(Func<bool> predicate, Action action) => KstObject.waitThenDoAction(predicate, action);

    public void setDebug() => debug = true;

    private async Task waitTriggerThenDoAction(CancellationToken token)
    {
        var root = trigger;
        if (root is null || root.IsDestroyed)
        {
            Debug.LogError(getStamp() + " Missing trigger", this);
            return;
        }
        root.start();
        try
        {
            await FrameTasks.WaitUntil(() => root.IsDestroyed || root.isResolved, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (root.IsDestroyed)
        {
            if (!IsDestroyed) Debug.LogWarning(getStamp() + " Trigger destroyed before it resolved: the action stops waiting", this);
            return;
        }
        if (root.isChecked) doAction();
        else doActionWhenTriggerFailed();
    }
}
