using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using qor.arena;
using qor.input;

namespace qor.logic;

/// <summary>
/// An arena object made of capacities: the components of the same game object that derive from
/// <see cref="LogicCapacity"/>. Sets them up in two passes after its own set-up, restarts them with every round and,
/// while the arena is live, updates the unlocked ones (update, then late update).
/// </summary>
public class LogicItem : ArenaObject
{
    public readonly List<LogicCapacity> capacities = [];
    public InputKeyBridge input = null!;

    public void subscribeCapacity(LogicCapacity capa) => capacities.Add(capa);

    public override void setupEarly()
    {
        base.setupEarly();
        input = new InputKeyBridge();
    }

    public override void setupLate()
    {
        base.setupLate();
        setupCapacities();
    }

    private void setupCapacities()
    {
        for (var i = 0; i < capacities.Count; i++) capacities[i].earlySetupCapacity();
        for (var i = 0; i < capacities.Count; i++) capacities[i].setupCapacity();
    }

    public override void arena_round_restart()
    {
        base.arena_round_restart();
        for (var i = 0; i < capacities.Count; i++) capacities[i].restartCapacity();
    }

    public override void updateArenaLive(float timeStamp)
    {
        base.updateArenaLive(timeStamp);
        for (var i = 0; i < capacities.Count; i++)
            if (!capacities[i].isLocked()) capacities[i].updateCapacity();
    }

    public override void updateArenaLiveLate(float timeStamp)
    {
        base.updateArenaLiveLate(timeStamp);
        for (var i = 0; i < capacities.Count; i++)
            if (!capacities[i].isLocked()) capacities[i].updateCapacityLate();
    }

    /// <summary>The first capacity, in creation order, that is a <typeparamref name="T"/> or derives from it.</summary>
    public T? getCapacity<T>() where T : LogicCapacity
    {
        for (var i = 0; i < capacities.Count; i++)
            if (capacities[i] is T found) return found;
        return null;
    }

    public void lockCapacity<T>(bool flag) where T : LogicCapacity => getCapacity<T>()?.lockCapacity(flag, false);

    public virtual void clean()
    {
        for (var i = 0; i < capacities.Count; i++) capacities[i].clean();
    }

    /// <summary>Pushes the item back inside <paramref name="boundsClamp"/> (world units, y upward).</summary>
    public void forceWithinBounds(RectangleF boundsClamp)
    {
        if (visibility is null)
        {
            Debug.LogWarning("asking for bounds clamping but no visible module", this);
            return;
        }
        var b = visibility.getWorldBounds();
        var move = Vector3.Zero;
        var d = (boundsClamp.X + boundsClamp.Width) - (b.X + b.Width);
        if (d < 0f) move.X += d;
        d = boundsClamp.X - b.X;
        if (d > 0f) move.X += d;
        d = (boundsClamp.Y + boundsClamp.Height) - (b.Y + b.Height);
        if (d < 0f) move.Y += d;
        d = boundsClamp.Y - b.Y;
        if (d > 0f) move.Y += d;
        Transform.Position += move;
    }
}
