/*
 * Loads the symbol of the character who is not playing and keeps it walking after the avatar.
 * loadPassiveSymbol drives the work: it detaches the follower from the avatar, starts the load,
 * waits on the shared flags, prepares the symbol, warps the agent to its start, and only then
 * launches the following loop and calls back. The loop runs while isSymbolLoaded holds and its
 * token is live; unloading clears the flag and destroy cancels the token. The agent does the
 * moving and the symbol carries the look, so speed changes go to both.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Map;

/// <summary>
/// The follower: the character who is not playing, walking behind the avatar with its own agent and symbol. Once
/// loaded, its following loop waits until the avatar has moved away, then walks to it, re-targeting it every frame
/// until it arrives.
/// </summary>
public class PassiveAvatarController : KstObject
{
    // Seconds between two looks at the avatar.
    private const float FollowCheckSeconds = 0.3f;

    public Vector3 startingPosOffset = new(-1f, 0f, -1f);
    public AssetReference? theseeSymbolRef;
    public AssetReference? theseSymbolTransfo1Ref;
    public AssetReference? theseSymbolTransfo2Ref;
    public AssetReference? theseSymbolTransfo3Ref;
    public AssetReference? theseSymbolTransfo4Ref;
    public AssetReference? asterionSymbolRef;
    public AssetReference? asterionSymbolTransfo1Ref;
    public AssetReference? asterionSymbolTransfo2Ref;
    public AssetReference? asterionSymbolTransfo3Ref;
    public AssetReference? asterionSymbolTransfo4Ref;
    public NavMeshAgent? agent;
    public AvatarSymbol? symbol;
    public bool isSymbolLoading;
    /// <summary>
    /// True only when the last load finished and a symbol exists; loadPassive waits for it, and the
    /// following loop ends when it drops.
    /// </summary>
    public bool isSymbolLoaded;
    public AvatarSettings? settings;
    public Kestrane.Platform.Scenes.Transform? avatarTr;
    /// <summary>
    /// Kept so the loaded asset can be released; reset to default on release, which makes a second
    /// release do nothing.
    /// </summary>
    private AssetHandle<Kestrane.Platform.Scenes.GameObject> currentSymbolHandle;
    private CancellationTokenSource? followingBhvCts = new();
    /// <summary>
    /// Reused by each path calculation, since moveAvatar runs every frame during a walk.
    /// </summary>
    private readonly NavMeshPath _path = new();

    public Vector3 StartingPosOffset => startingPosOffset;

    public bool HasSymbol { get; set; }

    /// <summary>
    /// Without settings of its own the follower takes the avatar's; null when there is no avatar
    /// either, so callers check or fall back to defaults.
    /// </summary>
    public AvatarSettings? Settings => settings ?? KstQueries.getAvatarController()?.Settings;

    public override void build()
    {
        base.build();
        agent = GetComponent<NavMeshAgent>();
    }

    public override void setup()
    {
        base.setup();
        setupSettings();
    }

    public override void destroy()
    {
        base.destroy();
        followingBhvCts?.Cancel();
        followingBhvCts?.Dispose();
        followingBhvCts = null;
        releaseSymbol();
    }

    public void setupSettings()
    {
        var s = Settings;
        if (agent is not null && s is not null)
        {
            agent.Speed = s.runningSpeed;
            agent.UpdateRotation = false;
            // The agent does not cross ladder links by itself; isAvatarMoving therefore asks the
            // symbol about a climb separately.
            agent.AutoTraverseOffMeshLink = false;
            // The setting is a squared distance, the agent wants a plain one: 4 gives a stopping
            // distance of 2. The following loop compares against the same setting, so both agree
            // on what is near enough.
            agent.StoppingDistance = MathF.Sqrt(s.passiveStoppingSqrDist);
        }
        if (symbol is not null && s is not null) changeAvatarScale(showsThesee() ? s.theseeLocalScale : s.asterionLocalScale);
    }

    /// <summary>
    /// The character is read back from the name load gives the instance, such as "symbol_thesee";
    /// renaming the instance would make setupSettings pick the other character's scale.
    /// </summary>
    private bool showsThesee() => symbol is not null && symbol.Name == "symbol_" + eMainPerso.thesee;

    /// <summary>Loads the symbol of the character who is not playing, places the follower behind the avatar and starts following.</summary>
    public void loadPassiveSymbol(Action onLoaded) => loadPassive(onLoaded, DestroyCancellationToken).Forget(this);

    private async Task loadPassive(Action onLoaded, CancellationToken token)
    {
        standApart();
        // Returns at the load's first await, so the wait below is what joins the two.
        loadSymbol(KstQueries.getOtherPerso());
        // A failed load leaves this wait pending: nothing follows.
        await FrameTasks.WaitUntil(() => isSymbolLoaded && symbol is not null, token);
        symbol!.isPassivePerso = true;
        symbol.passiveAvatarController = this;
        foreach (var child in symbol.Transform.Children.ToList()) child.GameObject.SetActive(false);
        if (symbol.spriteRenderer is not null) symbol.spriteRenderer.SortingOrder = 1;
        var avatar = KstQueries.getAvatarController();
        avatarTr = avatar?.Transform;
        // With the default offset, an avatar at (5, 0, 3) puts the follower at (4, 0, 2). With no
        // avatar the offset applies to the follower's own position.
        var start = (avatarTr?.Position ?? Transform.Position) + startingPosOffset;
        agent?.Warp(start);
        symbol.setupWalking();
        if (avatar is { HasSymbol: true, IsSymbolVisible: true }) showAvatar();
        // Also places a follower that has no agent, for which the warp above did nothing.
        teleportAvatar(start);
        var following = TaskUtil.RefreshToken(ref followingBhvCts);
        // Not awaited, because the loop lasts as long as the symbol: onLoaded runs as soon as the
        // loop first pauses.
        startFollowingBehaviour(following).Forget(this);
        onLoaded();
    }

    // Authored under the avatar's object, the follower would be carried by each of its steps and climbs (its agent takes
    // any move of its transform for its own): it walks beside the avatar instead, teleported with it.
    private void standApart()
    {
        var avatar = KstQueries.getAvatarController();
        if (avatar is not null && Transform.Parent == avatar.Transform) Transform.SetParent(avatar.Transform.Parent, true);
    }

    public void unloadPassiveSymbol()
    {
        // Comes before the null check, so the token is renewed even when no symbol has arrived
        // yet.
        TaskUtil.RefreshToken(ref followingBhvCts);
        if (symbol is null) return;
        Destroy(symbol.GameObject);
        releaseSymbol();
        symbol = null;
        HasSymbol = false;
        isSymbolLoaded = false;
    }

    /// <summary>Loads the follower's symbol of <paramref name="perso"/> at its level, without waiting for it; levels 0
    /// to 4 only (a bad level ends the load with an error, and nothing follows).</summary>
    public void loadSymbol(eMainPerso perso) => load(perso).Forget(this);

    private async Task load(eMainPerso perso)
    {
        // No save state counts as level 0.
        var level = KstSaveManager.getSaveState()?.getTransfoLevel(perso) ?? 0;
        var symbolRef = AvatarSymbol.chooseSymbolRef(perso, level, false,
            [theseeSymbolRef, theseSymbolTransfo1Ref, theseSymbolTransfo2Ref, theseSymbolTransfo3Ref, theseSymbolTransfo4Ref],
            [asterionSymbolRef, asterionSymbolTransfo1Ref, asterionSymbolTransfo2Ref, asterionSymbolTransfo3Ref, asterionSymbolTransfo4Ref]);
        // Runs before the first await, so it is already false when loadSymbol returns and
        // loadPassive cannot go on with the flag of an earlier load.
        isSymbolLoaded = false;
        var loaded = new KstAddressables.Ref<bool>(false);
        var loading = new KstAddressables.Ref<bool>(isSymbolLoading);
        try
        {
            var handle = await KstAddressables.loadAsyncAsset<Kestrane.Platform.Scenes.GameObject>(symbolRef, AvatarSymbol.symbolLabel(perso, level),
                loaded, loading, template =>
                {
                    // The load may finish after the follower is gone; nothing must be instantiated
                    // under it then.
                    if (IsDestroyed) return;
                    var instance = Instantiate(template, Transform, true);
                    instance.Name = "symbol_" + perso;
                    symbol = instance.GetComponent<AvatarSymbol>();
                    // A template without an AvatarSymbol leaves HasSymbol untouched, so on a first
                    // load the error below is logged and isSymbolLoaded stays false.
                    if (symbol is null)
                    {
                        Destroy(instance);
                        return;
                    }
                    var s = Settings ?? new AvatarSettings();
                    var thesee = perso == eMainPerso.thesee;
                    changeAvatarScale(thesee ? s.theseeLocalScale : s.asterionLocalScale);
                    changeAvatarZOffset(thesee ? s.theseeZOffset : s.asterionZOffset);
                    HasSymbol = true;
                });
            if (handle.IsValid) currentSymbolHandle = handle;
            if (!HasSymbol) Debug.LogError(getStamp(false) + " the follower's symbol '" + symbolRef?.Address + "' could not be loaded; nothing follows", this);
        }
        finally
        {
            // Set on failure as well, so the flags reflect the outcome even when the load throws;
            // a loaded asset that gave no symbol does not count.
            isSymbolLoaded = loaded.Value && HasSymbol;
            isSymbolLoading = loading.Value;
        }
    }

    private void releaseSymbol()
    {
        if (!currentSymbolHandle.IsValid || !Assets.IsReady) return;
        Assets.Release(currentSymbolHandle);
        currentSymbolHandle = default;
    }

    /// <summary>The following loop: once the avatar is far enough, wait, then walk to it until arrived.</summary>
    public async Task startFollowingBehaviour(CancellationToken token)
    {
        try
        {
            while (isSymbolLoaded && !token.IsCancellationRequested)
            {
                var s = Settings ?? new AvatarSettings();
                // isAvatarMoving speaks of this follower, not of the avatar it follows. An
                // invisible symbol stays where it is.
                if (!isAvatarMoving() && symbol is { } sym && sym.isVisible() && avatarTr is not null
                    && Vector3.DistanceSquared(Transform.Position, avatarTr.Position) >= s.passiveStoppingSqrDist)
                {
                    // The avatar may walk on during this delay, which is why its position is read
                    // afresh for each step below.
                    await FrameTasks.Delay(s.passiveDelayFollowing, token);
                    // The body runs before the test because the follower is still at rest here and
                    // needs a first destination. If moveAvatar refuses the target, the test fails
                    // at once and the next look tries again.
                    do
                    {
                        moveAvatar(avatarTr.Position);
                        await FrameTasks.NextFrame(token);
                    } while (isAvatarMoving());
                }
                // Reached on every pass, walk or not: without it, a pass with nothing to do would
                // loop without giving the frame back.
                await FrameTasks.Delay(FollowCheckSeconds, token);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Walks the follower's agent to the mesh point nearest <paramref name="dest"/>.</summary>
    public void moveAvatar(Vector3 dest)
    {
        if (agent is null || !agent.IsOnNavMesh)
        {
            Debug.LogWarning(getStamp(false) + " Asked to move avatar but agent isn't on nav mesh!", this);
            return;
        }
        // The target must have mesh within maxDistanceSample (1 without settings); otherwise the
        // current destination stays.
        if (!NavMesh.SamplePosition(dest, out var onMesh, Settings?.maxDistanceSample ?? 1f, NavMesh.AllAreas)) return;
        // A partial path is refused too, so the follower does not set off towards a spot it cannot
        // reach.
        if (!agent.CalculatePath(onMesh.Position, _path) || _path.Status != NavMeshPathStatus.Complete) return;
        agent.SetDestination(onMesh.Position);
        setupWalking();
    }

    private const float StoppingTolerance = 1e-3f;

    public bool isAvatarMoving()
    {
        if (symbol is { IsMovingOnLadder: true }) return true;
        if (agent is null || agent.IsDestroyed || !agent.IsOnNavMesh) return false;
        // Until the path is computed, the remaining distance cannot tell whether the follower has
        // arrived.
        if (agent.PathPending) return true;
        // The agent halts at its stopping distance give or take rounding: a hair beyond it is arrived.
        if (agent.RemainingDistance > agent.StoppingDistance + StoppingTolerance) return true;
        if (!agent.HasPath) return false;
        // Within the stopping distance but still slowing down counts as moving.
        return agent.Velocity != Vector3.Zero;
    }

    public void setupWalking()
    {
        if (agent is not null && Settings is { } s) agent.Speed = s.walkingSpeed;
        symbol?.setupWalking();
    }

    public void setupRunning()
    {
        if (agent is not null && Settings is { } s) agent.Speed = s.runningSpeed;
        symbol?.setupRunning();
    }

    public void teleportAvatar(Vector3 dest)
    {
        if (agent is not null) agent.Warp(dest);
        else Transform.Position = dest;
    }

    public void showAvatar() => symbol?.show(false);

    public void hideAvatar() => symbol?.hide();

    public void changeAvatarScale(float scale)
    {
        if (symbol is not null) symbol.Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    public void changeAvatarZOffset(float offset)
    {
        // Zeroes x and y as well, so the symbol stands exactly on the follower with only its depth
        // shifted, wherever it was instantiated.
        if (symbol is not null) symbol.Transform.LocalPosition = new Vector3(0f, 0f, offset);
    }

    public void orientate(AvatarSymbol.eAvatarOrientation orientation) => symbol?.forceOrientate(orientation);
}
