using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Navigation;

/// <summary>An agent with a stopping distance comes to rest on arrival, far from the origin too.</summary>
public sealed class NavMeshAgentArrivalTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly Runtime _rt = Runtime.Start(new RuntimeOptions());

    public void Dispose() => _rt.Dispose();

    // Walks whose last steps, a hair beyond the stopping distance, were shorter than the precision of x there: the
    // agent crept on in z for ever at a speed of a millionth, still moving for whoever asked, with its walk over.
    [Theory]
    [InlineData(25.3699f, 0.56389713f, 28.67453f, 0.40889215f)]
    [InlineData(24.578094f, 0.6196676f, 27.319221f, 0.4785524f)]
    public void WithAStoppingDistance_TheAgentComesToRest(float fromX, float fromZ, float toX, float toZ)
    {
        NavMeshTests.Surface("""{ "Polygons": [ { "Outline": [[20, 0], [30, 0], [30, 4], [20, 4]] } ] }""");
        var go = new GameObject("Avatar");
        go.Transform.Position = new Vector3(fromX, 0f, fromZ);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 5f;
        agent.Acceleration = 30f;
        agent.AngularSpeed = 720f;
        agent.StoppingDistance = 0.05f;
        _rt.RunFrame(Dt);

        Assert.True(agent.SetDestination(new Vector3(toX, 0f, toZ)));
        _rt.StepFrames(150, Dt);

        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(0.05f, agent.RemainingDistance, 3);
        var at = go.Transform.Position;
        _rt.StepFrames(30, Dt);
        Assert.Equal(at, go.Transform.Position);
    }
}
