using System.Globalization;
using qor.character;
using qor.logic;
using qor.widgets;

namespace Kestrane.Game.Framework.Demo;

/// <summary>
/// What a hit does in the demo: takes <see cref="hitPower"/> off the hit points, stuns for <see cref="stunTime"/> and
/// leaves the item invincible for <see cref="invincibleTime"/>; at 0 health the character respawns.
/// </summary>
public class DemoHitReceiver : LogicCapacity
{
    public float hitPower = 0.25f;
    public float stunTime = 0.3f;
    public float invincibleTime = 0.5f;
    /// <summary>Counts the hits (by <see cref="scorePerHit"/>), when set.</summary>
    public UiLabelCounter? counter;
    public float scorePerHit = 10f;
    /// <summary>Counts the hits one by one, when set.</summary>
    public UiTextScore? hitScore;
    /// <summary>How many hits are logged (the first ones).</summary>
    public int loggedHits = 8;
    private int _hits;
    protected CapacityHittable? _hittable;
    protected CapacityHitpoints? _hitPoints;

    public override void setupCapacity()
    {
        base.setupCapacity();
        _hittable = _owner.getCapacity<CapacityHittable>();
        _hitPoints = _owner.getCapacity<CapacityHitpoints>();
        if (_hittable is not null) _hittable.HitEvent += onHit;
    }

    private void onHit(LogicCapacity attacker)
    {
        if (_hittable is null || _hitPoints is null) return;
        _hitPoints.takeHit(hitPower);
        _hittable.hitTimer = stunTime;
        _hittable.invincibleTimer = invincibleTime;
        counter?.addToCount(scorePerHit);
        hitScore?.addScore(1f);
        if (++_hits <= loggedHits) Kestrane.Platform.Logging.Log.Info(Name + " hit by " + attacker.Name + ", health " + _hitPoints.getHealth().ToString(CultureInfo.InvariantCulture), this);
        if (_hitPoints.getHealth() <= 0f) _character?.Respawn(null);
    }

    public override void destroy()
    {
        base.destroy();
        if (_hittable is not null) _hittable.HitEvent -= onHit;
    }
}
