/*
 * Ties a character's capacities to its visual. On each live update it picks an animation state
 * from the movement, or from overrideNameAnimation while that is not empty, then orients the
 * visual by the last horizontal direction. Attacks take over the animation through captureAnim and
 * hand it back with releaseAnim; the end of an animation also hands it back. Movement, collision
 * and hit points are optional, and most methods have a fallback for their absence.
 */
using System.Numerics;
using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using qor.animation;
using qor.capacities;
using qor.logic;

namespace qor.character;

/// <summary>
/// A character: a logic item with a sprite visual and an animation player. Plays "idle", "walk" or "fall" from its
/// movement unless a capacity has captured a state, faces its horizontal direction (flipped in a platformer, turned
/// about z seen from above) and respawns at its spawn point.
/// </summary>
public class CharacterLogic : LogicItem
{
    public enum LogicGameType
    {
        PLATFORMER = 0,
        TOP_VIEW = 1,
    }

    public const string StateIdle = "idle";
    public const string StateWalk = "walk";
    public const string StateFall = "fall";

    public LogicGameType gameType = LogicGameType.PLATFORMER;
    public AnimatorPlayer animController = null!;
    protected CapacityCollision? _collision;
    protected CapacityMovement? _move;
    public Transform? _spawnReference;
    protected CapacityHitpoints? _hitPoints;
    /// <summary>
    /// Empty means that nothing is captured. It must never be null, since its length is read on
    /// each update.
    /// </summary>
    public string overrideNameAnimation = "";

    public override VisibilityMode getVisibilityType() => VisibilityMode.SPRITE;

    public override void build()
    {
        base.build();
        _collision = GetComponent<CapacityCollision>();
        _move = GetComponent<CapacityMovement>();
        animController = new AnimatorPlayer(Transform);
        animController.onAnimEnd += onAnimationDone;
    }

    public override void setup()
    {
        base.setup();
        // Fetched here and not in build, so getHp answers 1 until set-up has run.
        _hitPoints = GetComponent<CapacityHitpoints>();
    }

    public virtual void setupBalancing() { }

    public override void updateArenaLive(float timeStamp)
    {
        base.updateArenaLive(timeStamp);
        update_animation();
        // Passes the remembered direction, not the raw one, so a character that stops keeps facing
        // the way it went.
        if (_move is not null) ComputeOrientation(_move.getHorizontalDirection(false));
    }

    public virtual void update_animation()
    {
        // Comes before the choice of state: if the check raises onAnimEnd, the capture is cleared
        // first and this same update already returns to idle, walk or fall.
        animController.update_check();
        string state;
        if (overrideNameAnimation.Length > 0) state = overrideNameAnimation;
        else if (_move is null) state = StateIdle;
        else if (_move.isGrounded()) state = _move.hasMoved() ? StateWalk : StateIdle;
        else state = StateFall;
        PlayAnimOfName(state);
    }

    private void onAnimationDone()
    {
        if (overrideNameAnimation.Length > 0) overrideNameAnimation = "";
    }

    public void ComputeOrientation(int hDirection)
    {
        switch (gameType)
        {
            case LogicGameType.PLATFORMER:
                visibility?.flipHorizontal(hDirection);
                break;
            case LogicGameType.TOP_VIEW:
                var a = hDirection == 0 ? 0f : 90f;
                // The sign is reversed: right (1) gives −90 degrees, left (−1) gives 90, and 0
                // gives no turn.
                Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * -hDirection * MathF.PI / 180f);
                break;
        }
    }

    public void captureAnim(string newAnimationName) => overrideNameAnimation = newAnimationName;

    public void releaseAnim() => overrideNameAnimation = "";

    /// <summary>Launches the state from its start unless the player already plays it.</summary>
    public void PlayAnimOfName(string stateName)
    {
        // This runs on every update, so without the test the state would restart each time and
        // never get past its beginning.
        if (animController.isPlaying(stateName)) return;
        animController.launch(stateName, 0f);
    }

    /// <summary>
    /// Refills health by running the hit points' set-up again, and clears the movement before
    /// placing the character so old speed is not carried along. A given spawn is remembered, so a
    /// later call with null returns there; if none was ever given, the character stays where it is.
    /// </summary>
    public virtual void Respawn(Transform? spawn)
    {
        _hitPoints?.setupCapacity();
        _move?.clean();
        if (spawn is not null) _spawnReference = spawn;
        if (_spawnReference is not null) Transform.Position = _spawnReference.Position;
        show();
    }

    /// <summary>
    /// Undoes hide by restoring both the visual and the collision. The visual is shown even when
    /// the collision is missing and the error is logged.
    /// </summary>
    public void show()
    {
        visibility?.show();
        if (_collision is null)
        {
            Debug.LogError(Name + " has no collision ?", this);
            return;
        }
        _collision.Enabled = true;
    }

    public void hide()
    {
        visibility?.hide();
        if (_collision is not null) _collision.Enabled = false;
    }

    /// <summary>
    /// A character without hit points reports 1, so it reads as alive.
    /// </summary>
    public float getHp() => _hitPoints is null ? 1f : _hitPoints.getHealth();

    public Sprite? getSprite() => (visibility as HelperVisibleSprite)?.getSprite();

    /// <summary>
    /// −1, 0 or 1; 0 without a movement, or before the first horizontal move.
    /// </summary>
    public int getDirection() => _move is null ? 0 : _move.getHorizontalDirection(false);

    public CapacityMovement? getMovement() => _move;

    public override string toString() => new StringBuilder(base.toString()).Append("\n~CharacterLogic~").Append("\n  direction ? ").Append(getDirection()).ToString();
}
