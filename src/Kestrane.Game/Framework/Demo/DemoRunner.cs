using System.Numerics;
using Kestrane.Platform.Physics;
using qor.capacities;
using qor.forces;
using qor.logic;
using qor.time;

namespace Kestrane.Game.Framework.Demo;

/// <summary>
/// The demo's endless runner: it falls with a gravity force of its own, runs at the speed its steps give for the
/// round time, and each standing crate of its lane that it meets knocks it back with a push that fades, and falls over.
/// Past <see cref="wrapX"/> it starts again from <see cref="startX"/>, and the crates stand up.
/// </summary>
public class DemoRunner : LogicCapacity
{
    public const string KnockName = "knock";

    public float gravityPower = 1f;
    /// <summary>Round-time marks (seconds, ascending) and the running speed from each.</summary>
    public float[] speedMarks = [];
    public float[] speeds = [];
    public Vector2 knockBack = new(-4f, 2f);
    public float knockBackFrixion = 6f;
    public DemoLaneCrate[] crates = [];
    public float startX = -8f;
    public float wrapX = 8f;
    /// <summary>How many knocks are logged (the first ones).</summary>
    public int loggedKnocks = 4;

    public ScriptableTimerSteps speedSteps = new() { name = "runner speed" };
    private CapacityMovementRunner? _runner;
    private Collider2D? _body;
    private int _knocks;

    public int getKnockCount() => _knocks;

    public override void setupCapacity()
    {
        base.setupCapacity();
        _runner = _owner.getCapacity<CapacityMovementRunner>();
        _body = GetComponent<Collider2D>();
        var steps = new TimerParam[Math.Min(speedMarks.Length, speeds.Length)];
        for (var i = 0; i < steps.Length; i++) steps[i] = new TimerParam(speedMarks[i], speeds[i]);
        speedSteps.timerParamSteps = steps;
        if (_runner is not null && !_runner.hasForceOfType<ForceGravity>()) _runner.addForce(new ForceGravity(-gravityPower));
        foreach (var crate in crates) crate.setupOnLane();
    }

    public override void updateCapacity()
    {
        base.updateCapacity();
        if (_runner is null) return;
        if (speedSteps.hasParam() && speedSteps.fetchTimeParam() is { } step) _runner.forwardMovingSpeed = step.value;
        if (_body is not null && !_runner.hasForceOfName(KnockName))
        {
            foreach (var crate in crates)
            {
                if (!crate.canBeCollidedWith() || crate.checkCollision(_body) is null) continue;
                _runner.addForce(new ForceProgressive(KnockName, knockBack, knockBackFrixion));
                crate.fallOver();
                if (++_knocks <= loggedKnocks) Kestrane.Platform.Logging.Log.Info(Name + " knocked back by " + crate.Name, this);
                break;
            }
        }
        var p = Transform.Position;
        if (p.X <= wrapX) return;
        Transform.Position = new Vector3(startX, p.Y, p.Z);
        foreach (var crate in crates) crate.standUp();
    }
}
