/*
 * Runs an attack as a routine spread over frames. A press, or a direct call to Attack, refreshes
 * the list of targets and starts ProcessAttack unless one is running; coProcessAttack being
 * non-null is what marks an attack as running. The routine captures the character's animation,
 * waits for release, then tests the targets each frame until the state ends. Every way out goes
 * through endOfAttack, which frees the animation and resets the timer.
 */
using System.Collections;
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using qor.capacities;
using qor.logic;

namespace qor.character;

/// <summary>
/// Swings the item's <see cref="WeaponLogic"/>: an attack captures the character's animation with
/// "player_attack_" + <see cref="getAttackDirectionName"/>, holds its first frame while the input stays pressed, and
/// hits every other hittable overlapping the weapon in each frame of the swing, until the state stops playing.
/// <see cref="AttackTime"/> runs on the frame time during the attack.
/// </summary>
public abstract class CapacityAttack : LogicCapacity
{
    public const string AttackStatePrefix = "player_attack_";
    public const string NoWeapon = "weapon is null, capacity attack is meant to use a weapon";

    protected WeaponLogic? _weapon;
    protected Routine? coProcessAttack;
    protected CapacityMovement? _move;
    protected CapacityHittable? _hittable;
    protected readonly List<CapacityHittable> _otherHittables = [];
    protected float _attackTime;
    protected float _interruptTime;
    public bool debug_autoHit;

    private string _stateSuffix = "";
    private string _stateName = "";

    public override void setupCapacity()
    {
        base.setupCapacity();
        fetchWeapon();
        // Without a weapon the rest of the set-up is skipped, so _move and _hittable stay null and
        // later code must allow for that.
        if (_weapon is null)
        {
            Debug.LogError(NoWeapon, this);
            return;
        }
        _hittable = _owner.GetComponent<CapacityHittable>();
        // Must follow the fetch of _hittable, which is how the refresh leaves out the attacker
        // itself.
        refreshHittables();
        _move = _owner.GetComponent<CapacityMovement>();
        _interruptTime = getInterruptTime();
    }

    public virtual void fetchWeapon() => _weapon = WeaponLogic.getWeaponByType<WeaponLogic>(Transform);

    /// <summary>Every active hittable in the loaded scenes but the attacker's own.</summary>
    public void refreshHittables()
    {
        var all = CapacityHittable.active;
        _otherHittables.Clear();
        for (var i = 0; i < all.Count; i++)
            if (all[i] != _hittable && all[i].IsActiveAndEnabled) _otherHittables.Add(all[i]);
    }

    // "player_attack_" and the direction name, made again only when the name changes.
    private string attackStateName()
    {
        // Runs at each attack start; keeping the last name avoids building the same string again.
        var suffix = getAttackDirectionName();
        if (suffix != _stateSuffix)
        {
            _stateSuffix = suffix;
            _stateName = AttackStatePrefix + suffix;
        }
        return _stateName;
    }

    public override void updateCapacity()
    {
        base.updateCapacity();
        if (!debug_autoHit && !pressedAttack()) return;
        refreshHittables();
        if (!isAttacking()) onAttackStart();
    }

    public void Attack()
    {
        refreshHittables();
        if (!isAttacking()) onAttackStart();
    }

    public virtual void onAttackStart() => coProcessAttack = StartRoutine(ProcessAttack());

    private IEnumerator ProcessAttack()
    {
        _attackTime = 0f;
        // Fixed for the whole swing, so turning midway does not change which state the loop below
        // waits for.
        var state = attackStateName();
        _character?.captureAnim(state);
        // Gives the character's own update a frame to launch the captured state. Without this wait
        // the pause could hit the previous animation, and the playing test could end the attack at
        // once.
        yield return null;
        _attackTime += FrameTime.DeltaTime;
        if (!releasedAttack())
        {
            _character?.animController.pause();
            while (!releasedAttack())
            {
                yield return null;
                // Time spent holding the input counts too, so a long hold alone can carry the
                // attack past its interrupt time.
                _attackTime += FrameTime.DeltaTime;
            }
            _character?.animController.resume();
        }
        while (true)
        {
            // The end of the state ends the attack; so does another state taking over, or having
            // no character.
            if (_character is null || !_character.animController.isPlaying(state))
            {
                endOfAttack();
                yield break;
            }
            checksDuringAnimation();
            yield return null;
            _attackTime += FrameTime.DeltaTime;
        }
    }

    public virtual void checksDuringAnimation() => checkForAttackEvent();

    private void checkForAttackEvent()
    {
        if (isFreezed()) Debug.LogWarning("check for attack event on a freezed logic ??", this);
        for (var i = 0; i < _otherHittables.Count; i++)
        {
            var target = _otherHittables[i];
            // The list dates from the last refresh, so a target may have been destroyed, frozen or
            // made invincible since. This test is also what limits repeated hits, as a target is
            // tried again in each frame.
            if (target is null || target.IsDestroyed || !target.Hittable()) continue;
            // The target decides who takes the hit: an override may return another hittable, or
            // null for a miss.
            var hit = target.checkHitSomething(this);
            hit?.HitBySomething(this);
        }
    }

    /// <summary>
    /// Also called from inside the routine, which then leaves by itself. Calling it with no attack
    /// running still releases any captured animation. An override should keep these resets, or
    /// isAttacking stays true and blocks the next attack.
    /// </summary>
    public virtual void endOfAttack()
    {
        StopAllRoutines();
        _character?.releaseAnim();
        coProcessAttack = null;
        _attackTime = 0f;
    }

    public void CancelAttack() => endOfAttack();

    public void ownerAnimationDone() => endOfAttack();

    /// <summary>
    /// False while idle, as the timer is then 0, provided the interrupt time is not negative.
    /// </summary>
    public bool CanCancelAttack() => _attackTime > _interruptTime;

    /// <summary>Pushes the item back against its facing side, then ends the attack.</summary>
    public void doRecoil(Vector2 recoilPower)
    {
        var d = _move is null ? 0 : (int)_move.lastDirection.X;
        // Facing left (−1), a recoil of (2, 1) adds (2, 1); facing right it adds (−2, 1). With
        // direction 0 there is only the vertical push. It goes to the persistent velocity, so it
        // fades through friction rather than ending after one step.
        _move?.addVelocity(recoilPower.X * -d, recoilPower.Y);
        endOfAttack();
    }

    public WeaponLogic? getWeapon() => _weapon;

    public bool isAttacking() => coProcessAttack is not null;

    public float AttackTime => _attackTime;

    public bool Hittable() => !_owner.isFreezed() && _weapon is not null && _weapon.getMainCollider().Enabled;

    /// <summary>
    /// 0 means no attack, no movement capacity or no facing yet; otherwise −1 for left and 1 for
    /// right.
    /// </summary>
    public int getAttackDirection() => !isAttacking() || _move is null ? 0 : (int)_move.lastDirection.X;

    public abstract float getInterruptTime();

    public abstract bool pressedAttack();

    public abstract bool releasedAttack();

    public abstract string getAttackDirectionName();

    public virtual float getHorizontalSpeedOnLock() => 0f;

    public abstract void HitBySomething(LogicCapacity attacker);
}
