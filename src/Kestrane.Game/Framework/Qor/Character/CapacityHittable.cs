using System.Numerics;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Physics;
using qor.logic;
using qor.world;

namespace qor.character;

/// <summary>
/// What an attack can hit: the item's first 2D collider, when it is a box. <see cref="hitTimer"/> (stunned) and
/// <see cref="invincibleTimer"/> count down on the frame time; while invincible the item cannot be hit.
/// </summary>
public class CapacityHittable : LogicCapacity
{
    public event Action<LogicCapacity>? HitEvent;
#pragma warning disable CS0067 // raised by nothing in the framework; kept for the concrete game
    public event Action<LogicItem, LogicItem>? onHit;
#pragma warning restore CS0067

    public Collider2D[] _colliders = [];
    public float hitTimer;
    public float invincibleTimer;

    // The enabled hittables of the loaded scenes, in the order they were enabled: what attacks look through.
    private static readonly List<CapacityHittable> _active = [];

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => _active.Clear();

    /// <summary>Every active hittable of the loaded scenes.</summary>
    public static IReadOnlyList<CapacityHittable> active => _active;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_active.Contains(this)) _active.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _active.Remove(this);
    }

    public override void setupCapacity()
    {
        base.setupCapacity();
        _colliders = HalperPhysic.getColliders2D(Transform);
    }

    public override void updateCapacity()
    {
        base.updateCapacity();
        var dt = FrameTime.DeltaTime;
        if (hitTimer > 0f) hitTimer -= dt;
        if (invincibleTimer > 0f) invincibleTimer -= dt;
    }

    public bool Stuned => hitTimer > 0f;

    public static bool overlap(BoxCollider2D boxa, BoxCollider2D boxb) => Physics2D.BoundsOverlap(boxa.Bounds, boxb.Bounds);

    public static bool overlap(BoxCollider2D box, Vector2 point) => box.OverlapPoint(point);

    public bool checkHitPlayer(CapacityAttack attackerCapa)
    {
        var own = getCollider();
        var weapon = attackerCapa.getWeapon();
        return own is not null && weapon is not null && overlap(own, weapon.getMainCollider());
    }

    public virtual CapacityHittable? checkHitSomething(CapacityAttack attackerCapa) => checkHitPlayer(attackerCapa) ? this : null;

    public bool Hittable()
    {
        if (_owner.isFreezed() || invincibleTimer > 0f) return false;
        var box = getCollider();
        return box is null || box.Enabled;
    }

    public virtual void HitBySomething(LogicCapacity attacker) => RaiseHitEvent(attacker);

    public virtual void RaiseHitEvent(LogicCapacity item) => HitEvent?.Invoke(item);

    /// <summary>The first collider when it is exactly a 2D box, else none.</summary>
    public BoxCollider2D? getCollider() => _colliders.Length > 0 && _colliders[0].GetType() == typeof(BoxCollider2D) ? (BoxCollider2D)_colliders[0] : null;

    public Vector3 getBounds() => getCollider()?.Bounds.Center ?? Vector3.Zero;
}
