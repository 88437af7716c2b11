/*
 * Measures a path query on its own and a whole frame of a small world with walking agents. Setup
 * lays out the ground, the zones and the agents, sends the agents off and steps a few frames
 * before it checks that the query works. Both benchmarks then use that one runtime, and each
 * measured frame moves the world on from the last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrane.Platform;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Bench;

/// <summary>
/// A path across a 40 × 40 map with 16 blocks, and one frame of 20 agents walking it (each a kinematic body that the
/// physics step tests against 16 trigger zones).
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private Runtime _runtime = null!;
    private readonly NavMeshPath _path = new();
    private readonly List<NavMeshAgent> _agents = [];

    [GlobalSetup]
    public void Setup()
    {
        _runtime = Runtime.Start(new RuntimeOptions());
        var data = new NavMeshData();
        var polygon = new NavPolygonData { Outline = [new(0, 0), new(40, 0), new(40, 40), new(0, 40)] };
        // Blocks are 4 units wide and start every 10 units, so the last one (i = 3) covers 34 to
        // 38 and stays inside the 40-unit outline.
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
            {
                float x = 4 + i * 10, z = 4 + j * 10;
                // The corners of a hole run in the opposite direction to those of the outline.
                polygon.Holes.Add([new(x, z), new(x, z + 4), new(x + 4, z + 4), new(x + 4, z)]);
                var zone = new GameObject("Zone");
                // With its radius of 1.5 the zone spans x + 4.5 to x + 7.5, clear of the block
                // that ends at x + 4.
                zone.Transform.Position = new Vector3(x + 6, 0, z + 6);
                var c = zone.AddComponent<SphereCollider>();
                c.Radius = 1.5f;
                c.IsTrigger = true;
            }
        data.Polygons.Add(polygon);
        new GameObject("Ground").AddComponent<NavMeshSurface>().Data = data;
        for (var k = 0; k < 20; k++)
        {
            var go = new GameObject("Agent" + k);
            go.Transform.Position = new Vector3(1 + k * 0.5f, 0, 1);
            go.AddComponent<Rigidbody>();
            go.AddComponent<SphereCollider>().Radius = 0.3f;
            var agent = go.AddComponent<NavMeshAgent>();
            // Slow enough to keep the agents walking: the straight line from (1, 1) to (39, 39) is
            // about 54 units, some 5,400 seconds of game time.
            agent.Speed = 0.01f;
            _agents.Add(agent);
        }
        foreach (var a in _agents) a.SetDestination(new Vector3(39, 0, 39));
        _runtime.StepFrames(3);
        // A straight path has two corners, its start and its end, so a third proves that it bends
        // round a block. Failing here stops a run that would time the wrong thing.
        if (!PathAcrossTheMap() || _path.Corners.Count < 3) throw new InvalidOperationException($"The benchmark map gives no path round the blocks ({_path.Status}, {_path.Corners.Count} corners).");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public bool PathAcrossTheMap() => NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(39, 0, 39), NavMesh.AllAreas, _path);

    [Benchmark]
    public void FrameOfTwentyAgents() => _runtime.RunFrame(1f / 60f);
}
