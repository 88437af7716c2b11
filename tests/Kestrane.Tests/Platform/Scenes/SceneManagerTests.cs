/*
 * Checks loading, unloading and activating scenes through SceneManager. The constructor starts a
 * runtime whose build list holds scenes made in code, one of which throws while it is being
 * populated. A load or unload returns an operation at once, and stepping frames carries it out.
 * Tests then look at the operation, at the scene list, at the Probe journal and at _events, where
 * the scene notifications are written in order.
 */
using Kestrane.Platform;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly List<string> _events = [];

    public SceneManagerTests()
    {
        // Must precede the runtime's start, because loading "boot" there already writes its
        // Probe's Awake and OnEnable.
        Probe.Journal.Clear();
        _rt = Runtime.Start(new RuntimeOptions
        {
            FirstScene = "boot",
            BuildList =
            [
                ("boot", new CodeSceneSource("boot", b => b.Create("bootObject").AddComponent<Probe>())),
                ("ch1_the", new CodeSceneSource("ch1_the", Chapter)),
                ("broken", new CodeSceneSource("broken", _ => throw new InvalidDataException("bad data"))),
            ],
        });
        // Subscribed after "boot" has loaded, so _events holds nothing about the first scene and
        // the expected lists begin with the test's own operations.
        SceneManager.SceneLoaded += (s, m) => _events.Add($"loaded {s.Name} {m}");
        SceneManager.SceneUnloaded += s => _events.Add($"unloaded {s.Name}");
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Gives two roots, "map" and the inactive "hidden", with the Probe one level down on
    /// "map/point".
    /// </summary>
    private static void Chapter(SceneBuilder b)
    {
        var map = b.Create("map");
        b.Create("point", map.Transform).AddComponent<Probe>();
        b.Create("hidden").SetActive(false);
    }

    [Fact]
    public void FirstScene_IsLoadedAndActive_BeforeTheFirstFrame()
    {
        Assert.Equal("boot", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal(["bootObject.Awake@0", "bootObject.OnEnable@0"], Probe.Journal);
    }

    [Fact]
    public void AdditiveLoad_IsListedAtOnce_AndCompletesOnALaterFrame()
    {
        // No mode is passed, and the event recorded below shows that the default is Additive. The
        // scene is listed and counted immediately, although it has no loaded content yet.
        var op = SceneManager.LoadSceneAsync("ch1_the");
        var scene = SceneManager.GetSceneByName("ch1_the");

        Assert.NotNull(scene);
        Assert.False(scene.IsLoaded);
        Assert.False(op.IsDone);
        Assert.Equal(2, SceneManager.SceneCount);

        _rt.StepFrames(1);

        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(1f, op.Progress);
        Assert.True(scene.IsLoaded);
        Assert.Same(scene, op.Scene);
        // An additive load leaves the active scene as it was.
        Assert.Equal("boot", SceneManager.ActiveScene.Name);
        Assert.Equal(["map", "hidden"], scene.RootObjects.Select(o => o.Name));
        Assert.False(scene.RootObjects[1].ActiveSelf);
        // The scene is built early enough in frame 1 for its behaviours to get Start in that same
        // frame.
        Assert.Contains("point.Start@1", Probe.Journal);
        Assert.Equal(["loaded ch1_the Additive"], _events);
    }

    [Fact]
    public void SceneObjects_AwakeOnlyOnceTheWholeSceneExists()
    {
        var awakeSawSibling = false;
        SceneManager.AddToBuild("pair", b =>
        {
            b.Create("first").AddComponent<Probe>();
            b.Create("second");
        });
        // Set only now, after the runtime has started, so the boot object's Awake cannot use it
        // up. It runs in the Awake of "first" and sees two roots only if "second" was created
        // before any object was woken.
        Probe.NextAwake = p => awakeSawSibling = p.GameObject.Scene.RootCount == 2;
        SceneManager.LoadSceneAsync("pair");
        _rt.StepFrames(1);
        Assert.True(awakeSawSibling);
    }

    [Fact]
    public void Unload_DestroysTheScenesObjects_OnALaterFrame()
    {
        SceneManager.LoadSceneAsync("ch1_the");
        _rt.StepFrames(1);
        // Taken before the unload, since the destroyed object can no longer be found by path
        // afterwards.
        var point = GameObject.Find("map/point")!;

        var op = SceneManager.UnloadSceneAsync("ch1_the");
        Assert.False(op.IsDone);
        _rt.StepFrames(1);

        Assert.True(op.IsDone);
        Assert.True(point.IsDestroyed);
        Assert.Null(SceneManager.GetSceneByName("ch1_the"));
        // Frame 1 did the load, so the unload and its OnDestroy fall in frame 2.
        Assert.Contains("point.OnDestroy@2", Probe.Journal);
        Assert.Equal(["loaded ch1_the Additive", "unloaded ch1_the"], _events);
    }

    [Fact]
    public void Completed_CallsBackOnce_EvenWhenSubscribedLate()
    {
        var calls = 0;
        var op = SceneManager.LoadSceneAsync("ch1_the");
        // Called when the load ends in frame 1 and not again in frame 2. The handler added after
        // completion is called during its subscription, which makes two calls in all.
        op.Completed += _ => calls++;
        _rt.StepFrames(2);
        op.Completed += _ => calls++;
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// The first name is missing from the build list, while the second is listed but its source
    /// throws while populating. Both must end the same way: operation done, error set, scene no
    /// longer listed and a log entry naming it.
    /// </summary>
    [Theory]
    [InlineData("nowhere", "not in the build list")]
    [InlineData("broken", "bad data")]
    public void FailedLoad_EndsWithAnError_AndLeavesNoScene(string name, string message)
    {
        using var log = new LogRecorder();
        var op = SceneManager.LoadSceneAsync(name);
        _rt.StepFrames(1);

        Assert.True(op.IsDone);
        Assert.Contains(message, op.Error!.Message);
        Assert.Null(SceneManager.GetSceneByName(name));
        Assert.Contains(log.Errors, e => e.Message.Contains(name));
    }

    [Fact]
    public void UnloadingASceneThatIsNotLoaded_IsDoneAtOnceWithAnError()
    {
        using var log = new LogRecorder();
        // "ch1_the" is in the build list but was never loaded. There is nothing to wait for, so
        // the operation is finished without a frame and logs a warning, not an error.
        var op = SceneManager.UnloadSceneAsync("ch1_the");
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void SingleLoad_ReplacesTheOtherScenes_AndBecomesActive()
    {
        SceneManager.LoadSceneAsync("ch1_the", LoadSceneMode.Single);
        _rt.StepFrames(1);

        Assert.Equal("ch1_the", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.SceneCount);
        // The old scene's objects are destroyed in the same frame in which the new scene takes
        // over.
        Assert.Contains("bootObject.OnDestroy@1", Probe.Journal);
    }

    [Fact]
    public void NewObjects_GoToTheActiveScene()
    {
        SceneManager.LoadSceneAsync("ch1_the");
        _rt.StepFrames(1);
        // Needed because the additive load leaves "boot" active, and a new GameObject is placed in
        // whichever scene is active at its creation.
        Assert.True(SceneManager.SetActiveScene(SceneManager.GetSceneByName("ch1_the")!));

        var go = new GameObject("spawned");
        Assert.Equal("ch1_the", go.Scene.Name);
    }
}
