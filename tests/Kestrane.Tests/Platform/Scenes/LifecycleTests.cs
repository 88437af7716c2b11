/*
 * Checks when a behaviour's callbacks run and how objects are searched, deactivated and destroyed.
 * xUnit makes a new instance of the class for each test, so the constructor starts a fresh runtime
 * at frame 0 and Dispose ends it. The tests put Probe components on objects, step frames by hand
 * and compare Probe.Journal, whose entries read object.callback@frame. Journal and NextAwake are
 * static and outlive a test, so they are reset before anything is created. Through OnUpdate and
 * NextAwake a test runs its own code inside a callback.
 */
using Kestrane.Platform;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Scenes;

public sealed class LifecycleTests : IDisposable
{
    private readonly Runtime _rt;

    public LifecycleTests()
    {
        Probe.Journal.Clear();
        Probe.NextAwake = null;
        _rt = TestRuntime.Start();
    }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Callbacks_RunInOrder_FromCreationToDestruction()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        _rt.StepFrames(2);
        // Destroy only queues the object. Frame 3 still gives it Update and LateUpdate, and the
        // teardown callbacks close that same frame.
        PlatformObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        _rt.StepFrames(1);

        Assert.True(go.IsDestroyed);
        Assert.Equal(
            ["a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "a.LateUpdate@1", "a.Update@2", "a.LateUpdate@2",
             "a.Update@3", "a.LateUpdate@3", "a.OnDisable@3", "a.OnDestroy@3"],
            Probe.Journal);
    }

    [Fact]
    public void Awake_OnInactiveObject_WaitsForActivation()
    {
        var go = new GameObject("a");
        // Must come before AddComponent, which would otherwise run Awake at once on the active
        // object.
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        _rt.StepFrames(2);
        Assert.Empty(Probe.Journal);

        // Activation makes up for the missed Awake and OnEnable on the spot, so they carry frame
        // 2, while Start waits for frame 3.
        go.SetActive(true);
        _rt.StepFrames(1);

        Assert.Equal(["a.Awake@2", "a.OnEnable@2", "a.Start@3", "a.Update@3", "a.LateUpdate@3"], Probe.Journal);
        Assert.True(probe.HasStarted);
    }

    [Fact]
    public void Deactivating_Parent_DisablesChildren_AndReactivationDoesNotStartAgain()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        _rt.StepFrames(1);
        // Drops the Awake, OnEnable and Start of frame 1, so a second Start after reactivation
        // would stand out in the final list.
        Probe.Journal.Clear();

        parent.SetActive(false);
        // The child keeps its own flag and is inactive only through its parent, which is why
        // reactivating the parent is enough to bring it back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        _rt.StepFrames(1);
        parent.SetActive(true);
        _rt.StepFrames(1);

        // Both switches act immediately, between frames: OnDisable after frame 1, OnEnable after
        // frame 2. Frame 2 itself leaves no entry because the child was inactive throughout.
        Assert.Equal(["c.OnDisable@1", "c.OnEnable@2", "c.Update@3", "c.LateUpdate@3"], Probe.Journal);
    }

    [Fact]
    public void ComponentAddedInAwake_IsStartedBeforeItsFirstUpdate()
    {
        var go = new GameObject("a");
        // Runs in one Awake only. If the added Probe ran it too, each new one would add another
        // without end, and the counts below would not be 2.
        Probe.NextAwake = p => p.GameObject.AddComponent<Probe>().Name = "a";
        go.AddComponent<Probe>();
        _rt.StepFrames(1);

        // Both probes write the same name, so their entries are equal text and are told apart only
        // by counting: two Starts and two Updates, all in frame 1.
        Assert.Equal(2, Probe.Journal.Count(e => e == "a.Start@1"));
        Assert.Equal(2, Probe.Journal.Count(e => e == "a.Update@1"));
    }

    [Fact]
    public void ObjectCreatedDuringUpdate_StartsAndUpdatesFromTheNextFrame()
    {
        var spawner = new GameObject("s").AddComponent<Probe>();
        spawner.OnUpdate = p =>
        {
            // Clearing the hook first limits the spawning to one object. Left in place, it would
            // create another "n" in frame 2 and add entries to the journal.
            p.OnUpdate = null;
            new GameObject("n").AddComponent<Probe>();
        };
        _rt.StepFrames(2);

        // Awake and OnEnable happen inside the spawner's Update in frame 1, but the new object
        // joins the update loop only in frame 2.
        Assert.Equal(["n.Awake@1", "n.OnEnable@1", "n.Start@2", "n.Update@2", "n.LateUpdate@2"],
            Probe.Journal.Where(e => e.StartsWith("n.")));
    }

    [Fact]
    public void ObjectAddedAndDestroyedInTheSameFrame_GetsDisableAndDestroyButNoStart()
    {
        var spawner = new GameObject("s").AddComponent<Probe>();
        spawner.OnUpdate = p =>
        {
            p.OnUpdate = null;
            // The destruction asked for in Update is carried out at the end of the same frame,
            // before the object's first Start would be due in frame 2.
            PlatformObject.Destroy(new GameObject("n").AddComponent<Probe>().GameObject);
        };
        // Two frames more than the destruction needs, so that a late Start or Update of the dead
        // object would show in the journal.
        _rt.StepFrames(3);

        Assert.Equal(["n.Awake@1", "n.OnEnable@1", "n.OnDisable@1", "n.OnDestroy@1"], Probe.Journal.Where(e => e.StartsWith("n.")));
    }

    [Fact]
    public void DestroyImmediate_RunsCallbacksAtOnce_AndRemovesFromParent()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();

        // No frame is stepped in this test. Teardown happens within the call, so all four entries
        // carry frame 0 and the parent's child count is already down.
        PlatformObject.DestroyImmediate(child);

        Assert.True(child.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Equal(["c.Awake@0", "c.OnEnable@0", "c.OnDisable@0", "c.OnDestroy@0"], Probe.Journal);
        Assert.False(PlatformObject.Exists(child));
    }

    [Fact]
    public void DestroyingAComponent_LeavesTheObject()
    {
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        // Given a component, Destroy removes that component alone. It is queued like an object's
        // destruction, so a frame has to pass before the checks.
        PlatformObject.Destroy(probe);
        _rt.StepFrames(1);

        Assert.True(probe.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Probe>());
    }

    [Fact]
    public void DelayedDestroy_WaitsForScaledTime()
    {
        var go = new GameObject("a");
        PlatformObject.Destroy(go, 0.5f);
        // 20 frames of 0.02 s make 0.4 s, short of the 0.5 s delay. The ten frames after them
        // bring it to 0.6 s, past it.
        _rt.StepFrames(20, 0.02f);
        Assert.False(go.IsDestroyed);
        _rt.StepFrames(10, 0.02f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DisabledBehaviour_IsNotUpdated_UntilEnabledAgain()
    {
        var probe = new GameObject("a").AddComponent<Probe>();
        _rt.StepFrames(1);
        // Setting Enabled calls OnDisable or OnEnable within the assignment, so the entries carry
        // the number of the last frame run: 1 and 2. Frame 2 has no Update, and enabling again
        // repeats neither Awake nor Start.
        probe.Enabled = false;
        _rt.StepFrames(1);
        probe.Enabled = true;
        _rt.StepFrames(1);

        Assert.Equal(["a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "a.LateUpdate@1", "a.OnDisable@1", "a.OnEnable@2", "a.Update@3", "a.LateUpdate@3"],
            Probe.Journal);
    }

    [Fact]
    public void ExceptionInCallback_IsLoggedWithItsObject_AndTheLoopGoesOn()
    {
        using var log = new LogRecorder();
        var bad = new GameObject("bad").AddComponent<Probe>();
        // The hook stays set and throws in both frames, giving two logged errors. The behaviour is
        // not switched off after its first failure.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent<Probe>();
        _rt.StepFrames(2);

        var errors = log.Errors.ToList();
        Assert.Equal(2, errors.Count);
        // The context is the component that threw, not its GameObject.
        Assert.Same(bad, errors[0].Context);
        Assert.Contains("boom", errors[0].Message);
        Assert.Equal(2, Probe.Journal.Count(e => e.StartsWith("good.Update")));
    }

    [Fact]
    public void FindObjectsOfType_ListsLiveComponents_InHierarchyOrder_WithOrWithoutInactive()
    {
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b");
        var c = new GameObject("c").AddComponent<Probe>();
        // Moves c below b, so hierarchy order is a, b, b/c, d. Object b holds no Probe and is
        // therefore absent from the results.
        c.Transform.SetParent(b.Transform);
        var d = new GameObject("d").AddComponent<Probe>();
        d.GameObject.SetActive(false);

        Assert.Equal([a, c], GameObject.FindObjectsOfType<Probe>());
        Assert.Equal([a, c, d], GameObject.FindObjectsOfType<Probe>(includeInactive: true));
        // Find takes a slash-separated path or a bare name, and the bare name also matches an
        // object that is not a root. Inactive d is not found.
        Assert.Same(c.GameObject, GameObject.Find("b/c"));
        Assert.Same(c.GameObject, GameObject.Find("c"));
        Assert.Null(GameObject.Find("d"));
    }

    [Fact]
    public void FindObjectsOfType_WalksADeepTreeDepthFirst_AnInactiveBranchSkippedWhole()
    {
        // root > p1 > p1a > p1a1, p1 > p1b, root > off (inactive) > under, root > p2
        Probe Node(string name, Probe? parent)
        {
            var probe = new GameObject(name).AddComponent<Probe>();
            // Objects start as roots and are attached afterwards. Siblings keep the order in which
            // they were attached, which the expected lists rely on.
            if (parent is not null) probe.Transform.SetParent(parent.Transform);
            return probe;
        }
        var root = Node("root", null);
        var p1 = Node("p1", root);
        var p1a = Node("p1a", p1);
        Node("p1a1", p1a);
        Node("p1b", p1);
        var off = Node("off", root);
        Node("under", off);
        Node("p2", root);
        off.GameObject.SetActive(false);

        // Node "under" is active itself but lies below inactive "off", so both drop out. With
        // inactive objects included, they come back between p1b and p2, at their place in the
        // walk.
        Assert.Equal(["root", "p1", "p1a", "p1a1", "p1b", "p2"], GameObject.FindObjectsOfType<Probe>().Select(p => p.GameObject.Name));
        Assert.Equal(["root", "p1", "p1a", "p1a1", "p1b", "off", "under", "p2"],
            GameObject.FindObjectsOfType<Probe>(includeInactive: true).Select(p => p.GameObject.Name));
    }

    [Fact]
    public void GetComponentInChildrenAndParent_SearchTheHierarchy()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var probe = leaf.AddComponent<Probe>();

        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, leaf.GetComponentInParent<Probe>());
        // The leaf's own flag is still set, yet an inactive object between it and the root is
        // enough to hide its Probe from the default search.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        // The search goes upwards from root, which has no parent and no Probe of its own. The one
        // on leaf lies below and does not count.
        Assert.Null(root.GetComponentInParent<Probe>());
    }

    [Fact]
    public void Misuse_ThrowsClearErrors()
    {
        var go = new GameObject("a");
        // An object cannot lose its Transform, and a type that is not a component cannot be added.
        // Both are refused as bad arguments.
        Assert.Throws<ArgumentException>(() => PlatformObject.Destroy(go.Transform));
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(string)));
        var child = new GameObject("b");
        child.Transform.SetParent(go.Transform);
        // b is already a child of a, so putting a under b would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => go.Transform.SetParent(child.Transform));
        PlatformObject.DestroyImmediate(go);
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Probe>());
    }
}
