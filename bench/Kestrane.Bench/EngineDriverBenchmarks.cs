/*
 * Times a runtime frame in which EngineManager updates 1,000 Turner objects. Setup creates the
 * manager, declares loading done, adds the objects and steps four frames before timing; each
 * Turner subscribes itself in its setup.
 */
using BenchmarkDotNet.Attributes;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Scenes;

namespace Kestrane.Bench;

/// <summary>One frame of the engine manager driving 1,000 subscribed engine objects.</summary>
[MemoryDiagnoser]
public class EngineDriverBenchmarks
{
    private Runtime _runtime = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("kestrane-bench-").FullName;
        _runtime = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_dir), HookAssemblies = [typeof(EngineObject).Assembly] });
        new GameObject("[engine]").AddComponent<EngineManager>();
        EngineLoader.get().raiseLoadingDone();
        for (var i = 0; i < 1000; i++) new GameObject("eo" + i).AddComponent<Turner>();
        _runtime.StepFrames(4);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        // The runtime was given this folder for its paths, so it is disposed first.
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public void Frame() => _runtime.RunFrame(1f / 60f);

    private sealed class Turner : EngineObject
    {
        /// <summary>
        /// Relies on EngineManager.manager being set, hence the manager being created before any
        /// Turner.
        /// </summary>
        public override void setup()
        {
            base.setup();
            EngineManager.manager!.subscribe(this);
        }

        /// <summary>
        /// Small real work per object: a turn about Z of deltaTime radians.
        /// </summary>
        public override void updateEngine() => Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, GameTime.deltaTime);
    }
}
