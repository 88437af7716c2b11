/*
 * Builds characters in code, capacity by capacity, and checks how they move, jump, take hits,
 * attack and aim. `Character` assembles the object while it is inactive and then activates it; a
 * test passes it to `_rig.Boot` before stepping time with `_rig.Step`. The nested `Jump`, `Attack`
 * and `Aim` replace player input with plain fields, so a test sets a field and the next step reads
 * it. `Ground` adds a floor only for the tests that need one, and `_log` collects the messages
 * that some tests assert on.
 */
using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor.capacities;
using qor.character;
using qor.logic;

namespace Kestrane.Tests.Game.Framework;

public sealed class CharacterCapacitiesTests : IDisposable
{
    private const int GroundLayer = 10;
    private readonly LogRecorder _log = new();
    private readonly ArenaRig _rig = new();
    private readonly AssetSystem _assets = DesktopAssets.Create(RepositoryContent.Folder)!;

    /// <summary>
    /// Stands in for the jump button. `pressJump` clears `press` as it reads it, so setting the
    /// field once gives one press however many steps follow.
    /// </summary>
    private sealed class Jump : CapacityJump
    {
        public bool press;
        public int sounds;

        public override bool pressJump()
        {
            var p = press;
            press = false;
            return p;
        }

        public override void soundPlayJump()
        {
            sounds++;
            base.soundPlayJump();
        }
    }

    /// <summary>
    /// Attack driven by two fields: `press` is used up by the first read, while `held` stays as set
    /// and keeps the attack from being released. A test must set `held` before the step that reads
    /// `press`, or the attack counts as released from its start.
    /// </summary>
    private sealed class Attack : CapacityAttack
    {
        public bool press;
        public bool held;
        public readonly List<LogicCapacity> hits = [];

        public override float getInterruptTime() => 0.1f;

        public override bool pressedAttack()
        {
            var p = press;
            press = false;
            return p;
        }

        public override bool releasedAttack() => !held;

        /// <summary>
        /// A direction of zero counts as right. The returned word ends up in the animation state
        /// name, as in `player_attack_right`.
        /// </summary>
        public override string getAttackDirectionName() => getAttackDirection() < 0 ? "left" : "right";

        public override void HitBySomething(LogicCapacity attacker) { }
    }

    /// <summary>
    /// Press and release never occur here, so `stick` is the one input that can change the aim.
    /// </summary>
    private sealed class Aim : CapacityAim
    {
        public Vector2 stick;

        public override void onAimPress() { }

        public override void onAimRelease() { }

        public override Vector2 getJoystickVector() => stick;

        public override bool pressed_aim() => false;

        public override bool release_aim() => false;
    }

    public void Dispose()
    {
        _rig.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The box is centred at y = -1 and is 1 high, so its top lies at -0.5, where a unit-box
    /// character at y = 0 just touches it. It is 40 wide and reaches from x = -20 to x = 20; a test
    /// that wants a fall goes beyond that.
    /// </summary>
    private static void Ground()
    {
        var go = new GameObject("ground") { Layer = GroundLayer };
        go.Transform.Position = new Vector3(0f, -1f, 0f);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 1f);
    }

    /// <summary>A unit-box character at <paramref name="at"/> with a drawn, animated body, a platformer movement, a
    /// collision on the ground layer, hit points, a hittable box and the given extra capacities.</summary>
    private CharacterLogic Character(string name, Vector2 at, Action<GameObject>? extra = null)
    {
        var go = new GameObject(name);
        // Stays inactive until the body and the extra capacities are attached, so that activation
        // meets the complete hierarchy. `extra` therefore has to run before `SetActive(true)`.
        go.SetActive(false);
        go.Transform.Position = new Vector3(at, 0f);
        var character = go.AddComponent<CharacterLogic>();
        go.AddComponent<BoxCollider2D>();
        // The field takes a bit mask, not a layer number: 1 << 10 is 1024, which selects layer 10
        // alone.
        go.AddComponent<CapacityCollision>().rayLayer = 1 << GroundLayer;
        go.AddComponent<CapacityMovementPlatformer>();
        go.AddComponent<CapacityHitpoints>();
        go.AddComponent<CapacityHittable>();
        var body = new GameObject("body");
        // Passing false keeps the body's local pose, so it sits on the character wherever the
        // character was placed.
        body.Transform.SetParent(go.Transform, false);
        body.AddComponent<SpriteRenderer>();
        body.AddComponent<Animator>().Controller = (AnimatorController)_assets.LoadNow("animations/fighter");
        extra?.Invoke(go);
        go.SetActive(true);
        return character;
    }

    private Animator BodyOf(CharacterLogic c) => c.GetComponentInChildren<Animator>()!;

    /// <summary>
    /// Tries the known state names in turn, since the animator can only be asked whether a given
    /// name matches. A state outside the list gives "?", which then shows up in the failed
    /// assertion.
    /// </summary>
    private string StateOf(CharacterLogic c)
    {
        var info = BodyOf(c).GetCurrentAnimatorStateInfo(0);
        foreach (var s in new[] { "idle", "walk", "fall", "player_attack_right", "player_attack_left" })
            if (info.IsName(s)) return s;
        return "?";
    }

    [Fact]
    public void TheCharacter_PlaysIdleWalkAndFallFromItsMovement_ACapturedStateWins_AndAPlayingStateIsNotRestarted()
    {
        Ground();
        var hero = Character("hero", Vector2.Zero);
        var move = hero.getMovement()!;
        _rig.Boot(hero);
        _rig.Step(2);
        Assert.Equal("idle", StateOf(hero));

        // Walking on the ground (seen from the step before) keeps one "walk" running.
        for (var i = 0; i < 2; i++)
        {
            // The push has to be given again before each step; once the calls stop, the character
            // drops back to idle, as the end of this test shows.
            move.addInstant(3f, 0f);
            _rig.Step();
        }
        Assert.Equal("walk", StateOf(hero));
        // Taken early in the walk. After five more steps the time must be larger, which would not
        // hold if the state were started afresh on each step.
        var t0 = BodyOf(hero).GetCurrentAnimatorStateInfo(0).NormalizedTime;
        for (var i = 0; i < 5; i++)
        {
            move.addInstant(3f, 0f);
            _rig.Step();
        }
        Assert.Equal("walk", StateOf(hero));
        Assert.True(BodyOf(hero).GetCurrentAnimatorStateInfo(0).NormalizedTime > t0);

        // Nothing pushes the hero during these steps, so its movement alone would choose idle. The
        // walk lasts only because the captured name takes precedence until `releaseAnim`.
        hero.captureAnim("walk");
        _rig.Step(3);
        Assert.Equal("walk", StateOf(hero));
        hero.releaseAnim();
        _rig.Step(2);
        Assert.Equal("idle", StateOf(hero));

        // Off the edge of the ground: falling.
        move.teleportTo(new Vector3(30f, 0f, 0f));
        // The hero is now at x = 30, while the ground ends at x = 20, so nothing lies beneath it.
        _rig.Step(2);
        Assert.Equal("fall", StateOf(hero));
        Assert.False(move.isGrounded());
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(CharacterLogic.LogicGameType.TOP_VIEW, 1, -90f, 1f)]
    [InlineData(CharacterLogic.LogicGameType.TOP_VIEW, -1, 90f, 1f)]
    [InlineData(CharacterLogic.LogicGameType.TOP_VIEW, 0, 0f, 1f)]
    [InlineData(CharacterLogic.LogicGameType.PLATFORMER, -1, 0f, -1f)]
    [InlineData(CharacterLogic.LogicGameType.PLATFORMER, 0, 0f, 1f)]
    public void TheCharacter_TurnsAboutZSeenFromAbove_AndFlipsItsSpriteInAPlatformer(CharacterLogic.LogicGameType type, int direction, float degrees, float scaleX)
    {
        var hero = Character("hero", Vector2.Zero);
        hero.gameType = type;
        _rig.Boot(hero);
        // Called directly, with no step in between, so the rotation and scale read below come from
        // this call. Direction 0 is the neutral case: no turn from above, and an unflipped sprite
        // in a platformer.
        hero.ComputeOrientation(direction);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // The dot product of two unit quaternions is 1 when they are equal. A negated quaternion
        // describes the same rotation but gives -1, so this check also fixes the sign. For -90
        // degrees the expected z and w are about -0.707 and 0.707.
        Assert.True(Quaternion.Dot(expected, hero.Transform.Rotation) > 0.99999f, $"rotation {hero.Transform.Rotation}");
        Assert.Equal(scaleX, hero.GetComponentInChildren<SpriteRenderer>()!.Transform.LocalScale.X);
    }

    [Fact]
    public void AJump_InTheAir_OnlyRaisesOnJump_AndOnTheGround_AddsOneUpward_AndPlaysItsSoundOnce()
    {
        // Starts at y = 3 with no ground in the world, so the first press is bound to come in
        // mid-air.
        var hero = Character("hero", new Vector2(0f, 3f), go => go.AddComponent<Jump>());
        var jump = hero.getCapacity<Jump>()!;
        var move = hero.getMovement()!;
        var raised = 0;
        jump.onJump += () => raised++;
        _rig.Boot(hero);
        _rig.Step();

        var vy = move.velocity.Y;
        jump.press = true;
        _rig.Step();
        Assert.Equal(1, raised);
        Assert.Equal(0, jump.sounds);
        Assert.False(jump.jumping);
        // The fall has gone on gaining speed, so the press added no upward velocity. `onJump`
        // therefore reports a press, not a take-off.
        Assert.True(move.velocity.Y < vy);

        Ground();
        move.teleportTo(Vector3.Zero);
        // Lets the collision find the new ground before the press; without `grounded` the second
        // press would end like the first.
        _rig.Step(2);
        Assert.True(jump.grounded);
        jump.press = true;
        _rig.Step();
        Assert.Equal(2, raised);
        Assert.Equal(1, jump.sounds);
        Assert.True(jump.jumping);
        Assert.True(move.Transform.Position.Y > 0f);
        // The jump adds 1 upward, and gravity, at 1 unit per second squared, has already taken one
        // frame's worth off within the same step.
        Assert.Equal(1f - TestRuntime.Frame, move.velocity.Y, 4);

        // Up and down again: the first grounded update ends the jump.
        for (var i = 0; i < 200 && jump.jumping; i++) _rig.Step();
        // The loop gives up after 200 steps, so a jump that never ends fails here instead of
        // hanging the run.
        Assert.False(jump.jumping);
        Assert.Equal(0f, move.Transform.Position.Y, 3);
        Assert.Equal(1, jump.sounds);
    }

    [Fact]
    public void HitPoints_FloorAtZero_AndRespawnRestoresThemAtTheSpawnPoint()
    {
        var spawn = new GameObject("spawn");
        spawn.Transform.Position = new Vector3(4f, 1f, 0f);
        var hero = Character("hero", Vector2.Zero);
        _rig.Boot(hero);
        var hp = hero.getCapacity<CapacityHitpoints>()!;
        // Two hits of 0.6 make 1.2, more than the full value of 1 that `Respawn` restores, so a
        // plain subtraction would end below zero.
        hp.takeHit(0.6f);
        hp.takeHit(0.6f);
        Assert.Equal(0f, hero.getHp());

        // Hiding switches the collision off. `Respawn` has to undo that as well as restore the hit
        // points and position, or the character would come back without collision.
        hero.hide();
        Assert.False(hero.getCapacity<CapacityCollision>()!.Enabled);
        hero.Respawn(spawn.Transform);
        Assert.Equal(1f, hero.getHp());
        Assert.Equal(new Vector3(4f, 1f, 0f), hero.Transform.Position);
        Assert.True(hero.getCapacity<CapacityCollision>()!.Enabled);
    }

    [Fact]
    public void AnAttack_HoldsItsFirstFrameWhileHeld_HitsOthersOverlappingTheWeapon_NeverItsOwner_AndEndsWithItsState()
    {
        Ground();
        var hero = Character("hero", Vector2.Zero, go =>
        {
            go.AddComponent<Attack>();
            var blade = new GameObject("blade");
            blade.Transform.SetParent(go.Transform, false);
            // Centred 0.9 to the right and 0.6 wide, the blade covers x from 0.6 to 1.2. The
            // target's box starts at 0.9 and the frozen one's at 0.7, so the blade overlaps both.
            blade.Transform.LocalPosition = new Vector3(0.9f, 0f, 0f);
            blade.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.3f);
            blade.AddComponent<WeaponLogic>();
        });
        var target = Character("target", new Vector2(1.4f, 0f));
        var frozen = Character("frozen", new Vector2(1.2f, 0f));
        var attack = hero.getCapacity<Attack>()!;
        var targetHits = 0;
        var ownHits = 0;
        target.getCapacity<CapacityHittable>()!.HitEvent += a => { targetHits++; Assert.Same(attack, a); };
        hero.getCapacity<CapacityHittable>()!.HitEvent += _ => ownHits++;
        frozen.getCapacity<CapacityHittable>()!.HitEvent += _ => Assert.Fail("a frozen target was hit");
        _rig.Boot(hero, target, frozen);
        // Killing freezes this character while its box stays within the blade's reach, so any hit
        // on it trips the `Assert.Fail` above.
        frozen.kill();
        Assert.Same(hero, attack.getWeapon()!._weaponOwner);
        _rig.Step(2);

        attack.held = true;
        attack.press = true;
        _rig.Step();
        Assert.True(attack.isAttacking());
        Assert.Equal("player_attack_right", hero.overrideNameAnimation);
        // While the button is held the animator's `speed` parameter stays at 0. The swing does not
        // advance, so even ten steps bring no hit and the attack can still be cancelled.
        _rig.Step(10);
        Assert.Equal(0f, BodyOf(hero).GetFloat("speed"));
        Assert.Equal(0, targetHits);
        Assert.True(attack.CanCancelAttack());

        attack.held = false;
        _rig.Step(3);
        Assert.Equal(1f, BodyOf(hero).GetFloat("speed"));
        // `HitEvent` is raised more than once for a single swing, so a listener must not take one
        // call for one attack.
        Assert.True(targetHits >= 2);
        Assert.Equal(0, ownHits);

        for (var i = 0; i < 60 && attack.isAttacking(); i++) _rig.Step();
        Assert.False(attack.isAttacking());
        Assert.Equal("", hero.overrideNameAnimation);
        Assert.Equal(0f, attack.AttackTime);
        // The attack has let go of the animation name; the character needs one more step to choose
        // idle from its movement.
        _rig.Step();
        Assert.Equal("idle", StateOf(hero));
    }

    [Fact]
    public void AnAttackWithoutAWeapon_SaysSo()
    {
        var hero = Character("hero", Vector2.Zero, go => go.AddComponent<Attack>());
        _rig.Boot(hero);
        // The message is logged while booting, before any step, and `getWeapon` then returns null,
        // so callers have to allow for that.
        Assert.Contains(_log.Errors, e => e.Message == CapacityAttack.NoWeapon);
        Assert.Null(hero.getCapacity<Attack>()!.getWeapon());
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 90f)]
    [InlineData(-1f, 0f, 1f, 90f)]
    [InlineData(1f, 0.2f, 0f, 0f)]
    [InlineData(-1f, 0.2f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(-1f, -1f, 0f, 180f)]
    [InlineData(1f, 0f, -1f, -90f)]
    public void TheAim_MeasuresTheStickFromTheFacingSide(float facing, float x, float y, float angle)
    {
        var hero = Character("hero", Vector2.Zero, go => go.AddComponent<Aim>());
        _rig.Boot(hero);
        var aim = hero.getCapacity<Aim>()!;
        // Set by hand because no step is taken here that could derive a facing from movement.
        hero.getMovement()!.lastDirection = new Vector2(facing, 0f);
        aim.stick = new Vector2(x, y);
        Assert.Equal(angle, aim.getStickAngle(), 3);
    }
}
