using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Game.State;

namespace Kestrane.Game.Story.Surprise;

/// <summary>
/// Base of the composable conditions that surprise-event actions wait for. <see cref="start"/> runs the class's
/// resolver; when it ends the trigger is resolved, and checked when <see cref="autoCheck"/> is set.
/// </summary>
public abstract class SurpriseEventTrigger : SurpriseEventObject
{
    public enum eEqualityTest
    {
        LOWER = 0,
        GREATER_OR_EQUAL = 1,
    }

    public enum ePersoType
    {
        active = 0,
        passive = 1,
    }

    public bool debug;
    public bool autoCheck = true;
    public bool isResolved;
    public bool isChecked;
    public bool isResolving;
    public bool isLocal;
    public bool isSuperGlobal;

    public bool IsResolved { get => isResolved; set => isResolved = value; }
    public bool IsChecked { get => isChecked; set => isChecked = value; }
    public bool IsResolving { get => isResolving; set => isResolving = value; }
    public bool IsLocal { get => isLocal; set => isLocal = value; }
    public bool IsSuperGlobal { get => isSuperGlobal; set => isSuperGlobal = value; }

    protected override void Awake()
    {
        debug = Debug.isDebugBuild;
        init();
    }

    protected override void Start() => initLate();

    protected override void OnEnable() => subscribe();

    protected override void OnDisable() => unsubscribe();

    /// <summary>The listeners of an enabled trigger: the chapter-unloaded rule; a class with listeners of its own replaces it.</summary>
    protected virtual void subscribe() => KstEvents.ChapterUnloadedEvt += onChapterUnloadedRule;

    protected virtual void unsubscribe() => KstEvents.ChapterUnloadedEvt -= onChapterUnloadedRule;

    private void onChapterUnloadedRule(eChapter chapter, eMainPerso perso)
    {
        if (isInChapterScene()) return;
        if (isLocal) destroyRecursively(eSurpriseEventDestroyScope.localIncludingGates);
    }

    public virtual void init()
    {
        isResolving = false;
        isResolved = false;
        isChecked = false;
    }

    public virtual void initLate() { }

    /// <summary>The frame-stepped routine that ends once the condition has been decided.</summary>
    protected abstract IEnumerator checkTriggerResolver();

    public void start()
    {
        if (IsDestroyed) return;
        StartRoutine(waitThenTrigger());
    }

    public void stop()
    {
        StopAllRoutines();
        isResolving = false;
    }

    public void resolve() => isResolved = true;

    public virtual void rearm()
    {
        if (IsDestroyed) return;
        StopAllRoutines();
        isResolving = false;
        init();
        initLate();
    }

    public virtual void destroyRecursively(eSurpriseEventDestroyScope scope)
    {
        if (IsDestroyed) return;
        var destroy = this is LogicalGate
            ? scope != eSurpriseEventDestroyScope.local
            : scope == eSurpriseEventDestroyScope.global ? !isSuperGlobal : isLocal;
        if (destroy) Destroy(this);
    }

    public void setDebug() => debug = true;

    private IEnumerator waitThenTrigger()
    {
        if (isResolving)
        {
            Debug.LogWarning(getStamp() + " already resolving, aborting start", this);
            yield break;
        }
        isResolving = true;
        yield return checkTriggerResolver();
        isResolving = false;
        isResolved = true;
        if (autoCheck) isChecked = true;
    }

    /// <summary>A child that was destroyed (or never set) counts as resolved and unchecked, so nothing waits for it for ever.</summary>
    protected static bool isGone(SurpriseEventTrigger? trigger) => trigger is null || trigger.IsDestroyed;

    protected static bool isResolvedOrGone(SurpriseEventTrigger? trigger) => isGone(trigger) || trigger!.isResolved;

    protected static bool isCheckedAlive(SurpriseEventTrigger? trigger) => !isGone(trigger) && trigger!.isChecked;

    /// <summary>Waits, testing once per frame, until <paramref name="predicate"/> holds.</summary>
    protected static IEnumerator waitUntil(Func<bool> predicate)
    {
        while (!predicate()) yield return null;
    }
}
