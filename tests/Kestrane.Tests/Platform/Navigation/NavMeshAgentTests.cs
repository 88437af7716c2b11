/*
 * Drives NavMeshAgent over the map from NavMeshTests, whose Surface and Near helpers are imported
 * statically. The constructor lays the ground, Agent places a walker on it, and a test gives an
 * order and then steps frames, since paths are worked out and positions moved during frames. The
 * tests cover arrival, stopping distance, links, ready-made paths, warping and switched-off
 * transform updates.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using static Kestrane.Tests.Platform.Navigation.NavMeshTests;

namespace Kestrane.Tests.Platform.Navigation;

public sealed class NavMeshAgentTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so eight frames make exactly one second.
    /// </summary>
    private const float Dt = 0.125f;
    private readonly Runtime _rt = Runtime.Start(new RuntimeOptions());

    /// <summary>
    /// Field initializers run before this body, so the runtime is already started when the ground
    /// object is made.
    /// </summary>
    public NavMeshAgentTests() => Surface();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The rates are set so high that speeding up and turning hardly matter: one frame of Dt allows
    /// a gain of 12.5 units per second and a turn of 450 degrees.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed = 2f)
    {
        var go = new GameObject("Agent");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Acceleration = 100f;
        agent.AngularSpeed = 3600f;
        return agent;
    }

    /// <summary>
    /// Holds once the path is dropped at its end. An agent with a stopping distance keeps its path,
    /// so such tests wait for zero velocity instead.
    /// </summary>
    private static bool Arrived(NavMeshAgent a) => !a.PathPending && !a.HasPath && !a.IsOnOffMeshLink;

    [Fact]
    public void Agent_WalksRoundTheHoleToItsDestination_ThenStopsDead()
    {
        var agent = Agent(new Vector3(1, 0, 5));

        Assert.True(agent.SetDestination(new Vector3(9, 0, 5)));
        // SetDestination only files the request; the path is there after the next frame.
        Assert.True(agent.PathPending);
        _rt.RunFrame(Dt);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        // The way is √8 to a corner of the block, 4 along its side and √8 on to the goal, about
        // 9.66. One frame has already been walked, so its length is added back to what remains.
        Assert.Equal(4f + 2f * MathF.Sqrt(8f), agent.RemainingDistance + agent.Velocity.Length() * Dt, 2);
        Assert.True(agent.Velocity.Length() > 0f);

        var frames = _rt.StepUntil(() => Arrived(agent), maxFrames: 200, frameSeconds: Dt);

        Near(new Vector3(9, 0, 5), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(0f, agent.RemainingDistance);
        // 9.66 units at 2 per second, with braking at the end.
        Assert.InRange((frames + 1) * Dt, 4.75f, 6.5f);
        // Seen from above, it last walked from (7, z) towards (9, 5), so it faces +x.
        Assert.True(agent.Transform.Forward.X > 0.5f);
    }

    [Fact]
    public void StoppingDistance_HaltsTheAgentShortOfTheEnd_WithItsPathKept()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(9, 0, 1));

        // The velocity is also zero before the path is ready, so without the PathPending check the
        // wait would end at once.
        _rt.StepUntil(() => !agent.PathPending && agent.Velocity == Vector3.Zero, maxFrames: 200, frameSeconds: Dt);

        Assert.True(agent.HasPath);
        Assert.Equal(2f, agent.RemainingDistance, 3);
        Near(new Vector3(7, 0, 1), agent.Transform.Position);
        _rt.StepFrames(4, Dt);
        Near(new Vector3(7, 0, 1), agent.Transform.Position);
    }

    // Short of its stopping distance by less than a coordinate can move, an agent crept on by a rounding step a frame,
    // its velocity not zero for seconds: the avatar walked on the spot with no footsteps. The first row is where it was
    // seen; the agent halts on the frame after it comes within a hair of its stopping distance.
    [Theory]
    [InlineData(21.606358f, 1.505321f, 21.656075f, 1.5f, 0.05f, 1f / 30f)]
    [InlineData(24.9f, 4.2f, 20.3f, 0.7f, 0.5f, 1f / 60f)]
    public void AnAgentAHairShortOfItsStoppingDistance_HaltsThere(float x, float z, float toX, float toZ, float stopping, float dt)
    {
        var agent = Agent(new Vector3(x, 0, z), speed: 5f);
        agent.StoppingDistance = stopping;
        agent.SetDestination(new Vector3(toX, 0, toZ));

        // Counts frames in which the agent still moves although it is within a thousandth of its
        // stopping distance; one such frame is allowed.
        var framesAtTheStop = 0;
        _rt.StepUntil(() =>
        {
            if (agent.PathPending) return false;
            if (agent.Velocity == Vector3.Zero) return true;
            if (agent.RemainingDistance - stopping < 1e-3f) framesAtTheStop++;
            return false;
        }, maxFrames: 600, frameSeconds: dt);
        var standing = agent.Transform.Position;
        // Thirty more frames must not shift it by even a rounding step, hence the exact comparison
        // below.
        _rt.StepFrames(30, dt);

        Assert.InRange(framesAtTheStop, 0, 1);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(standing, agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.Equal(stopping, agent.RemainingDistance, 3);
    }

    [Fact]
    public void ManualLinkTraversal_WaitsOnTheLinkUntilCompleted()
    {
        var agent = Agent(new Vector3(1, 0, 1), speed: 4f);
        // With this off, the agent stops at the start of the link and waits for
        // CompleteOffMeshLink.
        agent.AutoTraverseOffMeshLink = false;
        agent.SetDestination(new Vector3(24, 0, 4));

        _rt.StepUntil(() => agent.IsOnOffMeshLink, maxFrames: 100, frameSeconds: Dt);
        var link = agent.CurrentOffMeshLinkData;
        Assert.True(link.IsValid);
        Near(new Vector3(9, 0, 1), link.StartPos);
        Near(new Vector3(21, 0, 1), link.EndPos);
        Assert.True(agent.IsOnNavMesh);
        // One second at speed 4 would carry it 4 units if it were not held on the link.
        _rt.StepFrames(8, Dt);
        Assert.True(agent.IsOnOffMeshLink);
        Near(new Vector3(9, 0, 1), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // A climber moves the transform itself along the link, then hands the agent back.
        agent.Transform.Position = new Vector3(15, 0, 1);
        _rt.RunFrame(Dt);
        // While the agent waits, its simulated position follows the transform that was moved by
        // hand.
        Near(new Vector3(15, 0, 1), agent.NextPosition);
        var destination = agent.Destination;
        // Giving the same destination again while on the link must not spoil the crossing:
        // completing it still leads to the far end and the walk goes on.
        agent.SetDestination(destination);
        agent.CompleteOffMeshLink();
        Assert.False(agent.IsOnOffMeshLink);
        // Completion places the agent at the link's end, whatever point the transform had reached;
        // here it jumps from x 15 to 21.
        Near(new Vector3(21, 0, 1), agent.Transform.Position);

        _rt.StepUntil(() => Arrived(agent), maxFrames: 100, frameSeconds: Dt);
        Near(new Vector3(24, 0, 4), agent.Transform.Position);
    }

    [Fact]
    public void AutomaticLinkTraversal_AndSeveralAgentsAtOnce()
    {
        var crosser = Agent(new Vector3(1, 0, 1), speed: 4f);
        var walker = Agent(new Vector3(9, 0, 9), speed: 3f);
        crosser.SetDestination(new Vector3(24, 0, 4));
        walker.SetDestination(new Vector3(1, 0, 9));
        // Being on the link is a passing state that is over by the time both have arrived, so it
        // is latched during the frames.
        var sawLink = false;

        _rt.StepUntil(() =>
        {
            sawLink |= crosser.IsOnOffMeshLink;
            return Arrived(crosser) && Arrived(walker);
        }, maxFrames: 200, frameSeconds: Dt);

        Assert.True(sawLink);
        Near(new Vector3(24, 0, 4), crosser.Transform.Position);
        Near(new Vector3(1, 0, 9), walker.Transform.Position);
    }

    [Fact]
    public void SetPath_FollowsAComputedPath_AndResetPathStops()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        var path = new NavMeshPath();
        // The path is computed at once and handed over ready, so no frame is needed and nothing is
        // pending. It runs straight along x 1, clear of the block, which gives 8 units and two
        // corners.
        Assert.True(agent.CalculatePath(new Vector3(1, 0, 9), path));
        Assert.True(agent.SetPath(path));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Near(new Vector3(1, 0, 9), agent.Destination);
        Assert.Equal(8f, agent.RemainingDistance, 3);
        Assert.Equal(2, agent.Path.Corners.Count);

        _rt.StepFrames(4, Dt);
        // Half a second at speed 2 covers about one unit, from z 1 to near 2; the bound leaves
        // room for speeding up.
        Assert.True(agent.Transform.Position.Z > 1.5f);
        agent.ResetPath();
        // One frame passes after the reset before the resting position is noted.
        _rt.RunFrame(Dt);
        var stoppedAt = agent.Transform.Position;
        _rt.StepFrames(4, Dt);
        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.False(agent.SetPath(new NavMeshPath()));
    }

    [Fact]
    public void IsStopped_AndWarp_AndOffMeshAgents()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(1, 0, 9));
        // Stopping holds the agent in place but keeps its path, so clearing the flag resumes the
        // walk without a new order.
        agent.IsStopped = true;
        _rt.StepFrames(4, Dt);
        Near(new Vector3(1, 0, 1), agent.Transform.Position);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        _rt.StepFrames(2, Dt);
        Assert.True(agent.Transform.Position.Z > 1f);

        // The target floats 0.2 above the ground, and the agent is put down on the mesh at height
        // 0.
        Assert.True(agent.Warp(new Vector3(22, 0.2f, 2)));
        Near(new Vector3(22, 0, 2), agent.Transform.Position);
        Assert.False(agent.HasPath);
        // The walk it was on is dropped: it is where it wants to be.
        Near(new Vector3(22, 0, 2), agent.Destination);

        using var log = new LogRecorder();
        // No mesh lies near this point: the warp fails and leaves the agent off the mesh, so the
        // next order is refused too. The two calls together log one error.
        Assert.False(agent.Warp(new Vector3(60, 0, 60)));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(1, 0, 1)));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void WithoutPositionUpdates_OnlyTheSimulationMoves()
    {
        var agent = Agent(new Vector3(1, 0, 1));
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.SetDestination(new Vector3(9, 0, 1));

        _rt.StepFrames(8, Dt);

        Near(new Vector3(1, 0, 1), agent.Transform.Position);
        // After one second at speed 2 the simulation is near x 3, while the transform has neither
        // moved nor turned.
        Assert.True(agent.NextPosition.X > 2f);
        Assert.Equal(Quaternion.Identity, agent.Transform.Rotation);
    }
}
