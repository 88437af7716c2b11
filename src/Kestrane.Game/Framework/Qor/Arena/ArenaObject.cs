using System.Numerics;
using System.Text;
using Kestrane.Game.Engine;

namespace qor.arena;

/// <summary>
/// A piece of an arena mini-game: registered with the scene's arena at set-up (templates tagged "resource" never are)
/// and stepped by it through the hooks of the round state. Killing an object freezes it; the arena unfreezes it at the
/// next resume or round restart.
/// </summary>
public class ArenaObject : EngineObject
{
    public const string ResourceTag = "resource";

    protected bool _collectable;
    protected ArenaManager? _arena;
    public ArenaObjectSettings? ao_settings;

    public override void build()
    {
        base.build();
        _arena = ArenaManager.get();
    }

    public override void setupEarly()
    {
        base.setupEarly();
        _arena = ArenaManager.get();
    }

    public override void setup()
    {
        base.setup();
        if (GameObject.CompareTag(ResourceTag)) return;
        if (_arena is null || _arena.IsDestroyed)
        {
            Debug.LogWarning(Name + " no arena ?", this);
            return;
        }
        if (!_arena.arenaObjects.Contains(this)) _arena.arenaObjects.Add(this);
    }

    public override void destroy()
    {
        base.destroy();
        _arena?.arenaObjects.Remove(this);
    }

    public ArenaManager? getArena() => _arena;

    public void subscribeToCollectable() => _collectable = true;

    public void subscribeToArenaSettings() => ao_settings = new ArenaObjectSettings(Transform);

    public void spawnAtPosition(Vector3 position)
    {
        Transform.Position = position;
        setFreeze(false);
        spawnProcess(Transform.Position);
    }

    public void update_collectable()
    {
        if (isCollectable() && isCollidingWithAvatar()) collect();
    }

    public virtual void launch() => setFreeze(false);

    public virtual void arena_startup() { }

    public virtual void arena_cleanup() { }

    public virtual void round_pause(bool pauseState) => setFreeze(pauseState);

    public virtual void arena_round_restart() => ao_settings?.applyRespawn();

    public virtual void arena_round_stop() { }

    public virtual void arena_round_end() { }

    public virtual void spawnProcess(Vector3 position) { }

    public virtual void collect() => explode();

    public virtual void explode() => kill();

    /// <summary>Removes the object from play: it is frozen until the arena unfreezes it.</summary>
    public virtual void kill() => setFreeze(true);

    public virtual void updateArenaMenu() { }

    public virtual void updateArenaEnd() { }

    /// <summary>Called by the arena every frame while the round is live.</summary>
    public virtual void updateArenaLive(float timeStamp) { }

    public virtual void updateArenaLiveLate(float timeStamp) { }

    public virtual bool isCollidingWithAvatar() => false;

    public virtual bool isCollectable() => _collectable;

    public override string toString()
    {
        var sb = new StringBuilder(base.toString());
        sb.Append("\n~ArenaObject~");
        sb.Append("\n  ").Append(iStringFormatBool("engine paused ? ", EngineManager.isPaused()));
        if (_arena is not null)
        {
            sb.Append("\n  ").Append(iStringFormatBool("arena != null", true));
            sb.Append("\n  ").Append(iStringFormatBool("arena live", _arena.isArenaStateLive()));
            sb.Append("\n  ").Append(iStringFormatBool("arena end", _arena.isArenaStateEnd()));
        }
        if (isCollectable())
        {
            sb.Append("\n  collectable !");
            sb.Append("\n  ").Append(iStringFormatBool("base. colliding /w avatar", isCollidingWithAvatar()));
        }
        return sb.ToString();
    }
}
