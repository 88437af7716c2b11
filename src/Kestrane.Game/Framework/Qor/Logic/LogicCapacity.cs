using Kestrane.Game.Engine;
using qor.character;

namespace qor.logic;

/// <summary>
/// One ability of a <see cref="LogicItem"/> on the same game object (the item is added when missing). Updated only by
/// its item while the arena is live, never by the engine manager; a locked capacity is skipped, and locking it also
/// locks its <see cref="lockDependencies"/>.
/// </summary>
public class LogicCapacity : EngineObject
{
    protected bool _lock;
    protected LogicItem _owner = null!;
    protected CharacterLogic? _character;
    public LogicCapacity[]? lockDependencies;

    public override void build()
    {
        base.build();
        _owner = GetComponent<LogicItem>() ?? GameObject.AddComponent<LogicItem>();
        _owner.subscribeCapacity(this);
        _character = GetComponent<CharacterLogic>();
    }

    public override void updateEngine() => base.updateEngine();

    public LogicItem getOwner() => _owner;

    public bool isLocked() => _lock;

    public void lockCapacity(bool flag, bool onlyDependencies)
    {
        if (!onlyDependencies)
        {
            if (_lock == flag) return;
            _lock = flag;
        }
        setupLockDependencies(flag);
    }

    /// <summary>Sets every dependency to <paramref name="flag"/>, depth first; one already there is skipped with its own
    /// dependencies, which ends any cycle.</summary>
    public void setupLockDependencies(bool flag)
    {
        if (lockDependencies is null) return;
        for (var i = 0; i < lockDependencies.Length; i++)
        {
            var dep = lockDependencies[i];
            if (dep is null || dep._lock == flag) continue;
            dep._lock = flag;
            dep.setupLockDependencies(flag);
        }
    }

    public virtual void earlySetupCapacity() { }

    public virtual void setupCapacity() { }

    public virtual void restartCapacity() { }

    public virtual void clean() { }

    public virtual void updateCapacity() { }

    public virtual void updateCapacityLate() { }
}
