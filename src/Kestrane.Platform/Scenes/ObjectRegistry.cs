/*
 * Drives each registered behaviour through its callbacks, with flags on the behaviour itself
 * (Awoken, EnableCalled, Started) recording how far it has got. Register lists it, Activate runs
 * Awake and OnEnable and queues it, and RunStarts must then run Start before RunUpdates or
 * RunLateUpdates will call it. Destruction either happens at once through DestroyNow or waits in a
 * queue that ProcessEndOfFrame empties through the same method. Exceptions thrown by callbacks are
 * logged, so one faulty behaviour does not stop the others.
 */
using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Scenes;

/// <summary>
/// The live behaviours of one runtime: their callbacks, the start queue, the update lists and deferred destruction.
/// Destroyed entries stay in the lists until the end of the frame, so a walk never shifts under itself.
/// </summary>
internal sealed class ObjectRegistry(TimeState time, RoutineScheduler routines)
{
    private enum Callback { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _updaters = [];
    private readonly List<Behaviour> _lateUpdaters = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<(PlatformObject Obj, float Due)> _destroyQueue = [];
    private readonly List<(PlatformObject Obj, float Due)> _destroyDue = [];
    /// <summary>
    /// Set when something was destroyed, so that ProcessEndOfFrame scans the lists only in frames
    /// that need it.
    /// </summary>
    private bool _dirty;

    public int BehaviourCount => _behaviours.Count;

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>
    /// Call once per behaviour: duplicates are not checked, and a second entry would run Update
    /// twice a frame.
    /// </summary>
    public void Register(Behaviour b)
    {
        b.TypeInfo = BehaviourTypeInfo.Of(b.GetType());
        _behaviours.Add(b);
        if (b.TypeInfo.HasUpdate) _updaters.Add(b);
        if (b.TypeInfo.HasLateUpdate) _lateUpdaters.Add(b);
    }

    /// <summary>The behaviour's object became active in the hierarchy (or the behaviour was added to an active object).</summary>
    public void Activate(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            // Set before the call, so an Awake that leads back here cannot run a second time.
            b.Awoken = true;
            Invoke(b, Callback.Awake);
        }
        // Awake may have disabled, deactivated or destroyed the behaviour, so Enable checks all of
        // that again.
        Enable(b);
    }

    /// <summary>The behaviour's object became inactive in the hierarchy.</summary>
    public void Deactivate(Behaviour b)
    {
        Disable(b);
        // Routines stop here, on deactivation or destruction; turning Enabled off goes through
        // RefreshEnabled and leaves them running.
        routines.StopAll(b);
    }

    public void RefreshEnabled(Behaviour b)
    {
        // On an inactive object nothing happens yet; Activate reads Enabled when the object
        // becomes active.
        if (!b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Enable(b);
        else Disable(b);
    }

    private void Enable(Behaviour b)
    {
        // EnableCalled pairs the callbacks: OnEnable cannot repeat until Disable has cleared it,
        // and OnDisable runs only after an OnEnable.
        if (b.IsDestroyed || !b.Enabled || b.EnableCalled || !b.GameObject.ActiveInHierarchy) return;
        b.EnableCalled = true;
        SceneStructure.WalkChanged();
        Invoke(b, Callback.OnEnable);
        if (!b.Started) _pendingStart.Add(b);
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        SceneStructure.WalkChanged();
        Invoke(b, Callback.OnDisable);
    }

    /// <summary>Runs Start on every behaviour enabled since the last start phase, including those enabled by these Starts.</summary>
    public void RunStarts()
    {
        // Count is read again on each pass, so behaviours that a Start enables are appended and
        // reached in this same loop.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            // Enabling, disabling and enabling again before this phase queues a behaviour twice;
            // Started skips the second entry. One that is disabled now is dropped, and Enable
            // queues it again later.
            if (b.Started || b.IsDestroyed || !b.EnableCalled) continue;
            b.Started = true;
            Invoke(b, Callback.Start);
        }
        _pendingStart.Clear();
    }

    public void RunUpdates()
    {
        for (var i = 0; i < _updaters.Count; i++)
        {
            var b = _updaters[i];
            if (b.Started && b.EnableCalled && !b.IsDestroyed) Invoke(b, Callback.Update);
        }
    }

    public void RunLateUpdates()
    {
        for (var i = 0; i < _lateUpdaters.Count; i++)
        {
            var b = _lateUpdaters[i];
            if (b.Started && b.EnableCalled && !b.IsDestroyed) Invoke(b, Callback.LateUpdate);
        }
    }

    public void ScheduleDestroy(PlatformObject obj, float delaySeconds)
    {
        if (delaySeconds <= 0f)
        {
            // Only undelayed requests are marked pending and merged. Delayed ones may be queued
            // repeatedly, and DestroyNow ignores those that come due after the first.
            if (obj.IsDestroyPending) return;
            obj.IsDestroyPending = true;
        }
        // Negative infinity is due at any clock value; a delay of 2 asked for at time 10 is due at
        // 12.
        _destroyQueue.Add((obj, delaySeconds <= 0f ? float.NegativeInfinity : time.Time + delaySeconds));
    }

    /// <summary>Destroys what is due at the end of this frame, then drops destroyed entries from the lists.</summary>
    public void ProcessEndOfFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            _destroyDue.Clear();
            var keep = 0;
            for (var i = 0; i < _destroyQueue.Count; i++)
            {
                var item = _destroyQueue[i];
                // Moves waiting entries to the front in order. At time 10, dues of 3, 12 and 5
                // send 3 and 5 to the due list, put 12 in slot 0, and leave two trailing slots to
                // remove.
                if (item.Due <= time.Time) _destroyDue.Add(item);
                else _destroyQueue[keep++] = item;
            }
            _destroyQueue.RemoveRange(keep, _destroyQueue.Count - keep);
            // Objects destroyed by these OnDestroy callbacks go to the queue and wait for the next frame's end.
            foreach (var (obj, _) in _destroyDue) DestroyNow(obj);
            _destroyDue.Clear();
        }
        if (_dirty)
        {
            _dirty = false;
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _updaters.RemoveAll(static b => b.IsDestroyed);
            _lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        }
    }

    public void DestroyNow(PlatformObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        var tree = new List<GameObject>();
        Collect(go, tree);
        // Two passes over the tree, so every OnDisable has run before the first OnDestroy.
        // Components are copied because callbacks may add or remove some.
        foreach (var node in tree)
        {
            foreach (var c in node.Components.ToArray())
            {
                if (c is Behaviour b) Deactivate(b);
            }
        }
        foreach (var node in tree)
        {
            foreach (var c in node.Components.ToArray())
            {
                if (c is Behaviour b) Finish(b);
                c.IsDestroyed = true;
            }
            node.MarkDestroyed(true);
        }
        go.Transform.Detach();
        _dirty = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Deactivate(b);
            Finish(b);
        }
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        _dirty = true;
    }

    private void Finish(Behaviour b)
    {
        // A behaviour that never awoke gets no OnDestroy, but its destroy token is cancelled all
        // the same.
        if (b.Awoken) Invoke(b, Callback.OnDestroy);
        b.CancelDestroyToken();
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    public void BroadcastFocus(bool hasFocus)
    {
        // Walks a copy, since callbacks may register behaviours, and tests each one just before
        // its call. Disabled behaviours are told too, as only Awoken counts.
        foreach (var b in _behaviours.ToArray())
            if (!b.IsDestroyed && b.Awoken) Guard(b, () => b.OnApplicationFocus(hasFocus));
    }

    public void BroadcastPause(bool paused)
    {
        foreach (var b in _behaviours.ToArray())
            if (!b.IsDestroyed && b.Awoken) Guard(b, () => b.OnApplicationPause(paused));
    }

    public void BroadcastQuit()
    {
        foreach (var b in _behaviours.ToArray())
            if (!b.IsDestroyed && b.Awoken) Guard(b, b.OnApplicationQuit);
    }

    private static void Guard(Behaviour b, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, b); }
    }

    private static void Invoke(Behaviour b, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: b.Awake(); break;
                case Callback.OnEnable: b.OnEnable(); break;
                case Callback.Start: b.Start(); break;
                case Callback.Update: b.Update(); break;
                case Callback.LateUpdate: b.LateUpdate(); break;
                case Callback.OnDisable: b.OnDisable(); break;
                case Callback.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, b);
        }
    }
}
