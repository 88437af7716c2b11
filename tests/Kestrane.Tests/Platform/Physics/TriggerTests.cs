/*
 * Tests when trigger callbacks are sent and in what order. Nested behaviours write short entries
 * to the shared Events list, with + for enter, = for stay and - for exit, and each test moves,
 * disables or destroys a body, runs frames and compares the list. Zone builds a trigger without a
 * body and Mover a small solid box with one, so a pair reports only once the avatar takes part.
 * Tests clear Events between steps to look at one step at a time.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Physics;

public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// Static because AddComponent creates the behaviours and gives them no reference to the test.
    /// xUnit runs the tests of one class one after another, so clearing the list in the constructor
    /// is enough to separate them.
    /// </summary>
    private static readonly List<string> Events = [];
    private readonly Runtime _rt = Runtime.Start(new RuntimeOptions());

    public TriggerTests() => Events.Clear();

    public void Dispose() => _rt.Dispose();

    private sealed class Recorder : Behaviour, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) => Events.Add($"{Name}+{other.Name}");

        public void OnTriggerStay(Collider other) => Events.Add($"{Name}={other.Name}");

        public void OnTriggerExit(Collider other) => Events.Add($"{Name}-{other.Name}");
    }

    private sealed class TagRecorder : Behaviour, ITriggerListener
    {
        public void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("Avatar")) Events.Add($"{Name} saw the avatar");
        }
    }

    private static GameObject Zone(string name, float x, float radius)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
        go.AddComponent<Recorder>();
        return go;
    }

    private static GameObject Mover()
    {
        var go = new GameObject("Avatar") { Tag = "Avatar" };
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        return go;
    }

    [Fact]
    public void MovingBody_ThroughTwoVolumes_GetsEnterStayExitInOrder()
    {
        Zone("A", 2f, 1f);
        Zone("B", 3.5f, 1f);
        var avatar = Mover();
        avatar.AddComponent<Recorder>();
        var trace = new List<string>();

        // A spans x from 1 to 3 and B from 2.5 to 4.5, while the avatar reaches 0.1 either side of
        // x. At 3 it is in both, at 4 only in B, and at 5 in neither; the repeated 5 shows that an
        // exit is sent once.
        foreach (var x in new[] { 0f, 1.5f, 2f, 3f, 4f, 5f, 5f })
        {
            avatar.Transform.Position = new Vector3(x, 0, 0);
            _rt.RunFrame(0.125f);
            trace.Add($"{x}: {string.Join(" ", Events)}");
            Events.Clear();
        }

        // Within a frame, stays and enters come before exits, and the avatar's own listener is
        // told before the zone's.
        Assert.Equal(
        [
            "0: ",
            "1.5: Avatar+A A+Avatar",
            "2: Avatar=A A=Avatar",
            "3: Avatar=A A=Avatar Avatar+B B+Avatar",
            "4: Avatar=B B=Avatar Avatar-A A-Avatar",
            "5: Avatar-B B-Avatar",
            "5: ",
        ], trace);
    }

    [Fact]
    public void StaticColliders_DoNotMeet_AndSolidPairsSendNothing()
    {
        Zone("A", 0f, 1f);
        Zone("B", 0.5f, 1f);
        var solid = new GameObject("Wall");
        solid.AddComponent<BoxCollider>();
        // The recorder on the wall would expose any callback sent for the avatar's overlap with
        // it, as both are solid.
        solid.AddComponent<Recorder>();
        var avatar = Mover();
        avatar.Transform.Position = new Vector3(20, 0, 0);

        _rt.StepFrames(2, 0.125f);
        avatar.Transform.Position = new Vector3(0, 0.3f, 0);
        _rt.StepFrames(1, 0.125f);

        // Zones overlap each other and the wall, but none of them moves; the avatar's solid box only meets the triggers.
        Assert.Equal(["A+Avatar", "B+Avatar"], Events);
    }

    [Fact]
    public void DisablingOrDestroyingTheBody_EndsThePairWithAnExit_AndTagsAreReadable()
    {
        var zone = Zone("Ladder", 0f, 1f);
        // Added after the zone's Recorder, so its entry follows the enter entry in the list.
        zone.AddComponent<TagRecorder>();
        var avatar = Mover();
        _rt.StepFrames(1, 0.125f);
        Assert.Equal(["Ladder+Avatar", "Ladder saw the avatar"], Events);

        Events.Clear();
        // Disabling the collider alone ends the pair, and switching it on again starts a new one
        // with an enter, not a stay.
        avatar.GetComponent<BoxCollider>()!.Enabled = false;
        _rt.StepFrames(1, 0.125f);
        Assert.Equal(["Ladder-Avatar"], Events);

        Events.Clear();
        avatar.GetComponent<BoxCollider>()!.Enabled = true;
        _rt.StepFrames(1, 0.125f);
        // Destroyed at the end of the next frame, whose step still sees it; the step after sends the exit.
        PlatformObject.Destroy(avatar);
        _rt.StepFrames(2, 0.125f);
        Assert.Equal(["Ladder+Avatar", "Ladder saw the avatar", "Ladder=Avatar", "Ladder-Avatar"], Events);
    }

    [Fact]
    public void TriggerCallbacks_RunBeforeUpdate_AndAThrowingListenerDoesNotStopOthers()
    {
        var zone = Zone("Zone", 0f, 1f);
        zone.AddComponent<Thrower>();
        var order = zone.AddComponent<UpdateMarker>();
        Mover();

        using var log = new Kestrane.Tests.Support.LogRecorder();
        // The throw is logged and the frame still goes on to Update, which runs after the trigger
        // callbacks.
        _rt.StepFrames(1, 0.125f);

        Assert.Equal(["Zone+Avatar", "Zone.Update"], Events);
        Assert.Contains(log.Entries, e => e.Message.Contains("boom"));
    }

    private sealed class Thrower : Behaviour, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    private sealed class UpdateMarker : Behaviour
    {
        /// <summary>
        /// Writes to the same list as the trigger callbacks, so their relative order can be
        /// compared.
        /// </summary>
        protected internal override void Update() => Events.Add($"{Name}.Update");
    }
}
