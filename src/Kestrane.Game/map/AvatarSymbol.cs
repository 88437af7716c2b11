/*
 * Turns the avatar's movement on the map into animator parameters and saved distance, and shows or
 * fades its sprite. create assembles the object, build finds its renderer and animator and hides
 * it, and setup takes the agent and the starting position. updateMap then compares the position
 * with previousPosition, derives facing and movement, and stores the position for the next update.
 * show and hide work apart from that through _showCts, which lets a later call end a fade still
 * running.
 */
using System.Numerics;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Rendering;
using Transform = Kestrane.Platform.Scenes.Transform;

/// <summary>
/// The picture of the avatar: drives its animator from the agent's movement, keeps its facing, counts the distance
/// travelled, and shows or hides its sprite (with the teleport-in fade).
/// </summary>
public class AvatarSymbol : MapObject
{
    /// <summary>
    /// Bit 0 is the X side and bit 1 the Z side: NW = 2 has X negative and Z positive.
    /// </summary>
    public enum eAvatarOrientation
    {
        SW = 0,
        SE = 1,
        NW = 2,
        NE = 3,
    }

    public static readonly int IsWalking = Animator.StringToHash("isWalking");
    public static readonly int XAxis = Animator.StringToHash("xAxis");
    public static readonly int YAxis = Animator.StringToHash("yAxis");
    public static readonly int IsMoving = Animator.StringToHash("isMoving");
    public static readonly int IsOnLadder = Animator.StringToHash("isOnLadder");

    public Animator? anim;
    public Vector3 previousPosition;
    public Vector3 lastDir;
    public SpriteRenderer? spriteRenderer;
    public NavMeshAgent? agent;
    public bool isPassivePerso;
    private CancellationTokenSource? _showCts;

    public PassiveAvatarController? passiveAvatarController;

    public AvatarSettings? Settings => KstQueries.getAvatarController()?.Settings;

    /// <summary>Creates the symbol object "symbol_" + character under <paramref name="parent"/>, hidden, its sprite facing up
    /// from the ground plane; with <paramref name="animator"/>, animated by it, its walking and ladder animations playing
    /// the character's footsteps.</summary>
    public static AvatarSymbol create(Transform parent, eMainPerso perso, Sprite? sprite, AnimatorController? animator = null)
    {
        var go = new Kestrane.Platform.Scenes.GameObject("symbol_" + perso);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingLayerName = "Avatar";
        if (animator is not null)
        {
            go.AddComponent<Animator>().Controller = animator;
            go.AddComponent<SndAvatarFootsteps>().perso = KstEnums.mainPersoToPerso(perso);
        }
        // Added last, so that build can find the renderer and the animator.
        return go.AddComponent<AvatarSymbol>();
    }

    /// <summary>The symbol is crossing a ladder.</summary>
    public bool IsMovingOnLadder { get; set; }

    public bool IsVisible => isVisible();

    public bool isVisible() => spriteRenderer is { Enabled: true };

    public override void build()
    {
        base.build();
        anim = GetComponent<Animator>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        hide();
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
        agent = KstQueries.getAvatarController()?.agent;
        // Without this the first update would measure a step from the origin.
        previousPosition = Transform.Position;
    }

    public override void updateMap()
    {
        base.updateMap();
        // On a ladder, facing, distance and previousPosition keep their last values.
        if (IsMovingOnLadder) return;
        var position = Transform.Position;
        var delta = position - previousPosition;
        var moving = false;
        if (agent is not null)
        {
            // d is the squared distance to a point 0.5 beyond the destination in Z; above 0.04,
            // that is 0.2 units, the avatar counts as moving. With X and Y equal, the destination
            // at Z 4 and the avatar at Z 4.2, d is 0.09 and it still moves.
            var dest = agent.Destination;
            var d = (dest.X - position.X) * (dest.X - position.X) + (dest.Y - position.Y) * (dest.Y - position.Y)
                + (dest.Z + 0.5f - position.Z) * (dest.Z + 0.5f - position.Z);
            moving = d > 0.04f;
            // The passive character uses its own squared stopping distance, 1 by default, and its
            // controller must also report it moving.
            if (isPassivePerso && passiveAvatarController is { } follower)
                moving = d >= (follower.Settings?.passiveStoppingSqrDist ?? 1f) && follower.isAvatarMoving();
        }
        // Normalizing a zero vector would give NaN.
        var n = delta.LengthSquared() > 0f ? Vector3.Normalize(delta) : Vector3.Zero;
        // Both axes must change for a new facing; a step along one axis alone keeps the old one.
        if (MathF.Abs(n.X) > float.Epsilon && MathF.Abs(n.Z) > float.Epsilon)
        {
            lastDir.X = n.X;
            lastDir.Z = n.Z;
        }
        var avatar = KstQueries.getAvatarController();
        if (anim is not null)
        {
            if (avatar is not null && avatar.isAvatarMoving())
            {
                // Only the sign is used: a step of (-3, 0, 4) gives -1 and 1, which is NW. Zero
                // counts as positive.
                anim.SetFloat(XAxis, lastDir.X < 0f ? -1f : 1f);
                anim.SetFloat(YAxis, lastDir.Z < 0f ? -1f : 1f);
            }
            anim.SetBool(IsMoving, moving);
        }
        // Passive characters and teleport jumps add nothing to the saved distance.
        if (moving && !isPassivePerso && avatar is { JustTeleported: false } && KstSaveManager.getSaveState() is { } state)
            state.saveData.achievementSqrDistance += delta.LengthSquared();
        previousPosition = position;
    }

    /// <summary>Faces <paramref name="orientation"/> at once.</summary>
    public void forceOrientate(eAvatarOrientation orientation)
    {
        var (x, y) = orientation switch
        {
            eAvatarOrientation.SW => (-1f, -1f),
            eAvatarOrientation.SE => (1f, -1f),
            eAvatarOrientation.NW => (-1f, 1f),
            eAvatarOrientation.NE => (1f, 1f),
            _ => throw new ArgumentOutOfRangeException(nameof(orientation), orientation, null),
        };
        // Stored even without an animator, and so that the next updateMap does not turn the avatar
        // back.
        lastDir = new Vector3(x, 0f, y);
        if (anim is null) return;
        anim.SetFloat(XAxis, x);
        anim.SetFloat(YAxis, y);
    }

    public void setupWalking() => anim?.SetBool(IsWalking, true);

    public void setupRunning() => anim?.SetBool(IsWalking, false);

    /// <summary>Shows the sprite; with <paramref name="fadeIn"/> behind the teleport-in effect.</summary>
    public void show(bool fadeIn)
    {
        if (spriteRenderer is null) return;
        // Renewed for an immediate show too, otherwise a running fade would go on overwriting the
        // colour.
        var token = TaskUtil.RefreshToken(ref _showCts);
        if (!fadeIn)
        {
            spriteRenderer.Color = Color.White;
            spriteRenderer.Enabled = true;
            if (anim is not null) anim.Enabled = true;
            return;
        }
        teleportIn(token).Forget(this);
    }

    public void hide()
    {
        TaskUtil.RefreshToken(ref _showCts);
        if (spriteRenderer is not null) spriteRenderer.Enabled = false;
        if (anim is not null) anim.Enabled = false;
    }

    public void clearTrail() { }

    private async Task teleportIn(CancellationToken token)
    {
        // Made transparent before it is enabled, so the sprite does not flash; isVisible is true
        // from here on, even at alpha 0.
        spriteRenderer!.Color = new Color(1f, 1f, 1f, 0f);
        spriteRenderer.Enabled = true;
        if (anim is not null) anim.Enabled = true;
        var chapter = ChapterController.currentChapter;
        // A missing or destroyed chapter also ends the wait, so the fade does not hang on it.
        await FrameTasks.WaitUntil(() => chapter is null || chapter.IsDestroyed || chapter.IsFirstMapZoomDone, token);
        await FrameTasks.Delay(Settings?.delayBeforeTpInAnim ?? 2.5f, token);
        var avatar = KstQueries.getAvatarController();
        if (avatar is not null)
        {
            avatar.toggleBeforeTeleportInFx(false);
            avatar.activateTeleportInFx();
            if (avatar.teleportIn is not null) await FrameTasks.WaitUntil(() => avatar.IsTeleportInFxReady || avatar.IsDestroyed, token);
        }
        var speed = Settings?.avatarFadeInSpeed ?? 1f;
        var alpha = 0f;
        while (alpha < 1f)
        {
            // Clamped to end at exactly 1: at speed 2 and frames of 0.125 s, alpha goes 0.25, 0.5,
            // 0.75, 1.
            alpha = MathF.Min(1f, alpha + FrameTime.DeltaTime * speed);
            spriteRenderer.Color = new Color(1f, 1f, 1f, alpha);
            await FrameTasks.NextFrame(token);
        }
    }

    public override void destroy()
    {
        base.destroy();
        // Cancelled before disposal, so that a pending fade stops instead of going on after the
        // symbol is destroyed.
        _showCts?.Cancel();
        _showCts?.Dispose();
        _showCts = null;
    }
}
