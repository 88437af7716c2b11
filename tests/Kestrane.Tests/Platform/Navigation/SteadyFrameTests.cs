/*
 * Guards the frame loop against heap allocations once a scene has settled. It builds three walking
 * agents inside one large trigger and two virtual cameras, runs warm-up frames, then compares the
 * thread's allocation counter before and after 20 more frames. The other assertions prove that
 * walking, trigger callbacks and the blend were really running during the measurement.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Navigation;

public sealed class SteadyFrameTests
{
    private sealed class Counter : Behaviour, ITriggerListener
    {
        public int Stays;

        public void OnTriggerStay(Collider other) => Stays++;
    }

    [Fact]
    public void WalkingAgentInATrigger_FollowedByABlendingCamera_AllocatesNothingPerFrame()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        NavMeshTests.Surface();
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 3; i++)
        {
            var go = new GameObject("Agent" + i);
            go.Transform.Position = new Vector3(1, 0, 1 + i);
            go.AddComponent<Rigidbody>();
            go.AddComponent<SphereCollider>().Radius = 0.3f;
            var agent = go.AddComponent<NavMeshAgent>();
            agent.Speed = 0.5f;
            agents.Add(agent);
        }
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(1, 0, 2);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(10, 2, 10);
        trigger.IsTrigger = true;
        var counter = zone.AddComponent<Counter>();
        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>();
        var brain = camera.AddComponent<CameraBrain>();
        // At 100 seconds the blend outlasts the 23 frames of 0.125 s, about 2.9 s, that follow the
        // priority change.
        brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 100f);
        var main = new GameObject("Main").AddComponent<VirtualCamera>();
        main.Follow = agents[0].Transform;
        main.Damping = 0.5f;
        var other = new GameObject("Other").AddComponent<VirtualCamera>();
        other.Priority = 0;
        other.GameObject.AddComponent<CameraConfiner>().BoundingVolume = trigger;
        foreach (var a in agents) a.SetDestination(new Vector3(9, 0, 9));
        rt.StepFrames(3, 0.125f);
        // Raising the priority starts the blend before the measurement, so the three frames after
        // it take any first-use allocations.
        other.Priority = 20;
        rt.StepFrames(3, 0.125f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        rt.StepFrames(20, 0.125f);
        // The counter is read before any assertion, because the assertions allocate on this same
        // thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(brain.IsBlending);
        Assert.All(agents, a => Assert.True(a.HasPath && a.Velocity != Vector3.Zero));
        // Three agents staying in the zone for 20 measured frames give 60 calls; the warm-up
        // frames can only add to that.
        Assert.True(counter.Stays >= 60);
        Assert.Equal(0, allocated);
    }
}
