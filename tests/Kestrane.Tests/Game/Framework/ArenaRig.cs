/*
 * Provides the shared setup for arena tests: a headless game, an arena whose round ends on
 * request, and probe objects that log the hooks they receive. A test adds objects with Add, calls
 * Boot to reach a running round, then sets endNow or steps frames and reads the probes' calls.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor.arena;

namespace Kestrane.Tests.Game.Framework;

/// <summary>A headless game with a self-subscribing arena whose round ends on a flag, and probes that record their hooks.</summary>
internal sealed class ArenaRig : IDisposable
{
    internal sealed class FlagArena : ArenaManager
    {
        public bool endNow;

        public override void setup()
        {
            base.setup();
            // Subscribing to the engine manager is what gets the arena its frame updates, so it
            // needs a manager to exist by the time setup runs.
            EngineManager.manager!.subscribe(this);
        }

        public override bool checkRoundEnd()
        {
            if (!endNow) return false;
            // Cleared as it is read, so one request ends one round and the restarted round goes
            // on.
            endNow = false;
            return true;
        }
    }

    internal sealed class Probe : ArenaObject
    {
        public readonly List<string> calls = [];

        public override void updateArenaMenu() => calls.Add("menu");

        public override void updateArenaEnd() => calls.Add("end");

        public override void updateArenaLive(float timeStamp) => calls.Add("live");

        public override void arena_round_restart()
        {
            // The base restart has to run as well, since this hook is part of how an object
            // returns to play. The other hooks only record.
            base.arena_round_restart();
            calls.Add("restart");
        }

        public override void arena_round_end() => calls.Add("round_end");
    }

    public readonly GameHarness Game = new();
    public readonly FlagArena Arena;

    public ArenaRig()
    {
        Arena = new GameObject("arena").AddComponent<FlagArena>();
    }

    public T Add<T>(string name, string? tag = null) where T : EngineObject
    {
        var go = new GameObject(name);
        // The tag is set before the component is added, so the component can already see it when
        // it starts; "resource" marks a template.
        if (tag is not null) go.Tag = tag;
        return go.AddComponent<T>();
    }

    /// <summary>Steps until the arena has started up and every given object is ready.</summary>
    public void Boot(params EngineObject[] objects)
    {
        // Gives up after 10 frames, and the assert below then reports an arena that never started.
        // With no objects given, only the arena is waited for.
        for (var i = 0; i < 10 && !(Arena.isReady() && objects.All(o => o.isReady())); i++) Game.Step();
        Assert.True(Arena.isReady());
        Assert.Equal(ArenaManager.ArenaState.LIVE, Arena.getState());
    }

    public void Step(int frames = 1, float dt = TestRuntime.Frame) => Game.Step(frames, dt);

    public void Dispose() => Game.Dispose();
}
