using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Rendering;
using GameObject = Kestrane.Platform.Scenes.GameObject;
using Transform = Kestrane.Platform.Scenes.Transform;

namespace Kestrane.Game.Map;

/// <summary>
/// The picture of the avatar: drives its animator from the agent's movement, keeps its facing, counts the distance
/// travelled, shows or hides its sprite (with the teleport-in fade), keeps or leaves behind its trail, and climbs the
/// ladders its agent reaches.
/// </summary>
public class AvatarSymbol : MapObject
{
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

    /// <summary>The trail being drawn (a child of the symbol).</summary>
    public GameObject? trail;

    /// <summary>Template of a fresh trail, instantiated when the old one is left behind.</summary>
    public GameObject? trailPrefab;

    private GameObject? _trailSource;

    public Animator? anim;
    public Vector3 previousPosition;
    public Vector3 lastDir;
    public SpriteRenderer? spriteRenderer;
    public NavMeshAgent? agent;
    public List<TrailRenderer> trailRenderers = [];
    public bool isPassivePerso;
    private CancellationTokenSource? _showCts;

    public PassiveAvatarController? passiveAvatarController;

    public AvatarSettings? Settings => KstQueries.getAvatarController()?.Settings;

    /// <summary>Creates the symbol object "symbol_" + character under <paramref name="parent"/>, hidden, its sprite facing up from the ground plane.</summary>
    public static AvatarSymbol create(Transform parent, eMainPerso perso, Sprite? sprite)
    {
        var go = new Kestrane.Platform.Scenes.GameObject("symbol_" + perso);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingLayerName = "Avatar";
        return go.AddComponent<AvatarSymbol>();
    }

    /// <summary>
    /// The symbol reference of <paramref name="perso"/> at transformation <paramref name="level"/>, from the five
    /// references of each character (levels 0 to 4). Level 5 takes the level-4 symbol when
    /// <paramref name="levelFiveAsFour"/> (the avatar's), else it has none (the follower's).
    /// </summary>
    public static AssetReference? chooseSymbolRef(eMainPerso perso, int level, bool levelFiveAsFour,
        ReadOnlySpan<AssetReference?> theseeRefs, ReadOnlySpan<AssetReference?> asterionRefs)
    {
        var refs = perso switch
        {
            eMainPerso.thesee => theseeRefs,
            eMainPerso.asterion => asterionRefs,
            _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
        };
        var top = levelFiveAsFour ? 5 : 4;
        if (level < 0 || level > top) throw new ArgumentOutOfRangeException("transfoLevel", level, string.Format("Cannot show avatar of transfo {0}!", level));
        return refs[Math.Min(level, 4)];
    }

    /// <summary>The load label of a symbol: "the (transfo 2) symbol".</summary>
    public static string symbolLabel(eMainPerso perso, int level)
        => string.Format("{0} (transfo {1}) symbol", perso == eMainPerso.thesee ? "the" : "ast", level);

    /// <summary>The symbol is crossing a ladder.</summary>
    public bool IsMovingOnLadder { get; set; }

    public bool IsVisible => isVisible();

    public bool isVisible() => spriteRenderer is { Enabled: true };

    public override void build()
    {
        base.build();
        anim = GetComponent<Animator>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        trailRenderers = trail is not null ? trail.GetComponentsInChildren<TrailRenderer>(true) : [];
        // A template asset can be unloaded while the symbol lives: keep an inactive copy to make fresh trails from.
        if (trailPrefab is { IsDestroyed: false } && _trailSource is null)
        {
            _trailSource = Instantiate(trailPrefab, Transform);
            _trailSource.Name = "[trail source]";
            _trailSource.SetActive(false);
        }
        hide();
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
        agent = KstQueries.getAvatarController()?.agent;
        previousPosition = Transform.Position;
    }

    public override void updateMap()
    {
        base.updateMap();
        updateLaddering();
        if (IsMovingOnLadder) return;
        var position = Transform.Position;
        var delta = position - previousPosition;
        var moving = false;
        if (agent is not null)
        {
            var dest = agent.Destination;
            var d = (dest.X - position.X) * (dest.X - position.X) + (dest.Y - position.Y) * (dest.Y - position.Y)
                + (dest.Z + 0.5f - position.Z) * (dest.Z + 0.5f - position.Z);
            moving = d > 0.04f;
            if (isPassivePerso && passiveAvatarController is { } follower)
                moving = d >= (follower.Settings?.passiveStoppingSqrDist ?? 1f) && follower.isAvatarMoving();
        }
        var n = delta.LengthSquared() > 0f ? Vector3.Normalize(delta) : Vector3.Zero;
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
                anim.SetFloat(XAxis, lastDir.X < 0f ? -1f : 1f);
                anim.SetFloat(YAxis, lastDir.Z < 0f ? -1f : 1f);
            }
            anim.SetBool(IsMoving, moving);
        }
        var counting = moving && !isPassivePerso && avatar is { JustTeleported: false };
        if (!isPassivePerso && KstSaveManager.getSaveState() is { } state)
        {
            if (counting)
            {
                state.saveData.achievementSqrDistance = WalkedDistance.add(state.saveData.achievementSqrDistance, delta.Length());
                KstAchievements.recordDistance(state.saveData.achievementSqrDistance);
            }
        }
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

    /// <summary>Erases every point of the trail.</summary>
    public void clearTrail()
    {
        foreach (var renderer in trailRenderers) renderer.Clear();
    }

    /// <summary>
    /// Leaves the trail drawn so far behind, in front of the map decorations (<paramref name="isTrailInFrontOfSprite"/>)
    /// or behind them, and starts a fresh one from <see cref="trailPrefab"/>. The old trail fades out under the avatar's
    /// container of detached trails; a newer detachment (<paramref name="token"/>) destroys it at once.
    /// </summary>
    public async Task detachTrail(bool isTrailInFrontOfSprite, CancellationToken token)
    {
        var oldTrail = trail;
        var oldRenderers = trailRenderers;
        foreach (var renderer in oldRenderers)
        {
            renderer.SortingLayerName = isTrailInFrontOfSprite ? "MapElemFG" : "MapElemBG";
            renderer.SortingOrder += isTrailInFrontOfSprite ? 100 : -100;
        }
        if (_trailSource is { IsDestroyed: false })
        {
            trail = Instantiate(_trailSource, Transform);
            trail.Name = "trail";
            trail.SetActive(true);
            trailRenderers = trail.GetComponentsInChildren<TrailRenderer>(true);
        }
        else
        {
            trail = null;
            trailRenderers = [];
        }
        var container = KstQueries.getAvatarController()?.DetachedTrailContainer?.Transform;
        var cancelled = false;
        try
        {
            await FrameTasks.Delay(0.3f, token);
        }
        catch (OperationCanceledException)
        {
            cancelled = true;
        }
        if (oldTrail is null || oldTrail.IsDestroyed) return;
        oldTrail.Transform.SetParent(container, true);
        foreach (var renderer in oldRenderers)
        {
            if (renderer.IsDestroyed) continue;
            renderer.Transform.SetParent(container, true);
            if (cancelled) Destroy(renderer.GameObject);
            else fadeOutAndDestroy(renderer).Forget(renderer);
        }
        if (!oldRenderers.Exists(r => r.GameObject == oldTrail)) Destroy(oldTrail);
    }

    // A left-behind trail stops drawing and goes once its last point has faded.
    private static async Task fadeOutAndDestroy(TrailRenderer renderer)
    {
        renderer.Emitting = false;
        await FrameTasks.Delay(MathF.Max(renderer.Time, 0f));
        if (!renderer.IsDestroyed) Destroy(renderer.GameObject);
    }

    /// <summary>Starts a climb when the agent has reached an off-mesh link and no climb runs.</summary>
    public void updateLaddering()
    {
        var climber = ladderAgent;
        if (IsMovingOnLadder || climber is null || !climber.IsOnOffMeshLink) return;
        IsMovingOnLadder = true;
        moveAcrossNavMeshLink().Forget(this);
    }

    // The follower climbs with its own agent; the avatar's symbol with the avatar's.
    private NavMeshAgent? ladderAgent => isPassivePerso ? passiveAvatarController?.agent : agent;

    /// <summary>Climbs the link the agent is on at the ladder speed, then hands the agent back to the mesh at the far end,
    /// on its way to the destination it had.</summary>
    public async Task moveAcrossNavMeshLink()
    {
        var climber = ladderAgent;
        try
        {
            if (climber is null) return;
            var link = climber.CurrentOffMeshLinkData;
            var destination = climber.Destination;
            var settings = Settings ?? new AvatarSettings();
            anim?.SetBool(IsOnLadder, true);
            var ladder = MapLadder.lastMapLadder;
            var up = isGoingUp(link.StartPos, ladder);
            var right = (ladder?.orientation ?? MapLadder.lastLadderZone.orientation) == MapLadder.LadderOrientation.right;
            var x = right && up && shownPerso == eMainPerso.asterion ? settings.asterionLadderEastTopXOffset : 0f;
            if (ladder is not null && MathF.Abs(ladder.XOffset) > float.Epsilon) x += ladder.XOffset;
            var local = Transform.LocalPosition;
            Transform.LocalPosition = local with { X = x };
            if (anim is not null)
            {
                anim.SetFloat(XAxis, right ? 1f : -1f);
                anim.SetFloat(YAxis, up ? 1f : -1f);
            }
            var body = climber.Transform;
            body.Position = link.StartPos;
            var direction = Vector3.Normalize(link.EndPos - link.StartPos);
            body.Position += body.TransformDirection(up ? new Vector3(0f, 0f, settings.ladderBottomOffset) : new Vector3(0f, 0f, -settings.ladderTopOffset));
            var landing = up ? settings.ladderTopOffset : settings.ladderBottomOffset;
            while (Vector3.Dot(link.EndPos - body.Position, direction) > 0f)
            {
                body.Position += body.TransformDirection(direction * FrameTime.DeltaTime * settings.ladderSpeed);
                if (Vector3.Distance(body.Position, link.EndPos) <= landing || !climber.IsOnOffMeshLink) break;
                await FrameTasks.NextFrame();
                if (IsDestroyed || climber.IsDestroyed) return;
            }
            if (!IsDestroyed) Transform.LocalPosition = Transform.LocalPosition with { X = 0f };
            anim?.SetBool(IsOnLadder, false);
            body.Position = link.EndPos;
            if (climber.IsOnNavMesh) climber.SetDestination(destination);
            climber.CompleteOffMeshLink();
            // The climb is not walked distance.
            if (!IsDestroyed) previousPosition = Transform.Position;
        }
        finally
        {
            IsMovingOnLadder = false;
        }
    }

    // The avatar climbs up from the bottom zone it entered last; the follower, which enters no zone, from the end of
    // the ladder nearer its bottom zone (or, without a ladder, when the link rises on the map).
    private bool isGoingUp(Vector3 linkStart, MapLadder? ladder)
    {
        if (!isPassivePerso) return MapLadder.lastLadderZone.zone == MapLadderZone.LadderZone.bottom;
        if (ladder is not null && !ladder.IsDestroyed)
        {
            float bottom = float.MaxValue, top = float.MaxValue;
            foreach (var zone in ladder.GameObject.GetComponentsInChildren<MapLadderZone>(true))
            {
                var d = Vector3.DistanceSquared(zone.Transform.Position, linkStart);
                if (zone.zone == MapLadderZone.LadderZone.bottom) bottom = MathF.Min(bottom, d);
                else top = MathF.Min(top, d);
            }
            if (bottom < float.MaxValue || top < float.MaxValue) return bottom <= top;
        }
        return passiveAvatarController?.agent?.CurrentOffMeshLinkData is { IsValid: true } link && link.EndPos.Z > link.StartPos.Z;
    }

    // The character this symbol shows: the playing one, or the other one for the follower.
    private eMainPerso shownPerso => isPassivePerso ? KstQueries.getOtherPerso(KstQueries.getCurrentPerso()) : KstQueries.getCurrentPerso();

    /// <summary>True while a teleport-in sequence runs; false once it ends or is cut short by a hide or a new show.</summary>
    public bool IsTeleportingIn { get; private set; }

    private async Task teleportIn(CancellationToken token)
    {
        IsTeleportingIn = true;
        try { await teleportInSteps(token); }
        finally { IsTeleportingIn = false; }
    }

    private async Task teleportInSteps(CancellationToken token)
    {
        spriteRenderer!.Color = new Color(1f, 1f, 1f, 0f);
        spriteRenderer.Enabled = true;
        if (anim is not null) anim.Enabled = true;
        await FrameTasks.WaitUntil(() => KstChapterEndLoader.Instance is not { IsDestroyed: false, isVisible: true }, token);
        var chapter = ChapterController.currentChapter;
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
            alpha = MathF.Min(1f, alpha + FrameTime.DeltaTime * speed);
            spriteRenderer.Color = new Color(1f, 1f, 1f, alpha);
            await FrameTasks.NextFrame(token);
        }
    }

    public override void destroy()
    {
        base.destroy();
        _showCts?.Cancel();
        _showCts?.Dispose();
        _showCts = null;
    }
}
