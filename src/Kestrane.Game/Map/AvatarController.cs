/*
 * Moves the avatar over the map's navigation mesh and keeps its picture, follower, destination
 * hint and crystal thread in step with it. The per-frame path is updateEngine: it passes a tap
 * through moveAvatarOnTouch to moveAvatar, then runs the locker countdown, the idle clock and the
 * off-mesh rescue. Story teleports enter through teleportToPp or teleportToMapLocalPos and end,
 * like the rescue, in teleportAvatar. A symbol swap destroys the old symbol before loading the
 * next, whose asset handle is held until releaseSymbol. Hints, teleports and threads keep
 * cancellation sources in fields, so that a newer one retires the older.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Media;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map;

/// <summary>
/// The avatar on the map; registers itself in the registry when built. A tap on the map walks its navigation agent
/// there; the story teleports it, and the dialog locker tells the points whether an entry may start a dialog. Its
/// symbol is the picture of the playing character at its transformation level, an object template streamed from one
/// of its ten symbol references.
/// </summary>
public class AvatarController : KstObject
{
    /// <summary>
    /// Any value other than dialog is temporary: updateEngine notices it and has it set back after
    /// LockerClearFrames frames.
    /// </summary>
    public enum eDialogLocker
    {
        dialog = 0,
        noDialog = 1,
        onResumingFromSave = 2,
    }

    /// <summary>
    /// The numbers are those stored in the avatar size preference, which updateAvatarSize casts
    /// straight to this type. Renumbering would change the size that players have already chosen.
    /// </summary>
    public enum eAvatarSize
    {
        m = 0,
        l = 1,
        xl = 2,
    }

    // Seconds off the mesh before the rescue teleport.
    public const float agentOnNavMeshMaxTimer = 8f;

    // Frames after which a locker other than dialog is cleared, and after which a teleport stops counting as recent.
    private const int LockerClearFrames = 10;
    private const int JustTeleportedFrames = 5;
    private const int RandomPosTries = 10;

    public static readonly int Open = Animator.StringToHash("Open");
    public static readonly int Close = Animator.StringToHash("Close");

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
    public PassiveAvatarController? passiveAvatarController;
    public Transform? destHint;
    public LayerMask mapPathsLayerMask;
    public GameObject? detachedTrailContainer;
    public GameObject? cristalTrail;
    public GameObject? crystalTrailHolder;
    public GameObject? teleportIn;
    public GameObject? beforeTeleportIn;
    public eAvatarSize avatarSize;
    public NavMeshAgent? agent;
    public eDialogLocker dialogLocker;
    /// <summary>
    /// True while a reset is counting down. Without it updateEngine would launch another
    /// resetLocker on each frame that the locker isn't dialog.
    /// </summary>
    public bool isClearingDialogLocker;
    public Camera? mainCam;
    public AvatarSymbol? symbol;
    public float idleTimer;
    public float idleMaxTimer;
    public Animator? destHintAnimator;
    public bool isSymbolLoading;
    public bool isSymbolLoaded;
    public bool isPassivePersoLoaded;
    public AvatarSettings? settings;
    /// <summary>
    /// The playing character when the thread began. drawCristalTrail and showCristalTrail compare
    /// it with the current one and give the thread up when the player has switched.
    /// </summary>
    public eMainPerso persoDuringCristalTrail;
    public bool isPreloadSceneOver;
    /// <summary>
    /// Seconds spent off the mesh while the map could be pressed. Time in menus or dialogs isn't
    /// counted but doesn't clear it either; standing on the mesh does.
    /// </summary>
    public float agentOnNavMeshTimer;

    /// <summary>The crystal thread trail is shown.</summary>
    public bool isCristalTrailActive;

    public NavMeshAgent? cristalTrailAgent;
    public List<TrailRenderer> cristalTrailRenderers = [];

    /// <summary>
    /// Owned by this class: set after a successful load and given back once through releaseSymbol,
    /// which resets it to default.
    /// </summary>
    private AssetHandle<GameObject> currentSymbolHandle;
    private CancellationTokenSource? detachTrailCts = new();
    private CancellationTokenSource? hideDestHintUponAgentArrivalCts = new();
    private CancellationTokenSource? justTeleportedCts = new();
    /// <summary>
    /// One buffer reused by each moveAvatar call, so its corners are valid just until the next
    /// move. The crystal thread reads its corners over many frames and therefore builds a path of
    /// its own.
    /// </summary>
    private readonly NavMeshPath _path = new();
    private readonly Action<ChapterController> _onChapterChanged;
    private readonly Action<eChapter, eMainPerso> _onChapterUnloaded;

    public AvatarController()
    {
        _onChapterChanged = onChapterChanged;
        _onChapterUnloaded = onChapterUnloaded;
    }

    public bool IsTeleportInFxReady { get; set; }

    public bool IsTeleportInActive => teleportIn is { ActiveSelf: true };

    public GameObject? DetachedTrailContainer => detachedTrailContainer;

    /// <summary>Writing false fades the thread's sound loop out and then stops the crystal button's glow.</summary>
    public bool IsCristalTrailActive
    {
        get => isCristalTrailActive;
        set
        {
            isCristalTrailActive = value;
            // Only a write of false with a sound controller present goes further. The menu is
            // looked up inside the callback, because the fade ends later and the menu may be gone
            // by then.
            if (value || KstQueries.getSndController()?.sndAriadneThread is not { } thread) return;
            thread.toggleCrystalThreadLoop(false, () =>
            {
                if (KstQueries.hasMenuController()) KstQueries.getMenuController()?.onCristalTrailOver();
            });
        }
    }

    public LayerMask MapPathsLayerMask => mapPathsLayerMask;

    public eDialogLocker DialogLocker
    {
        get => dialogLocker;
        set => dialogLocker = value;
    }

    /// <summary>A symbol is loaded and in place.</summary>
    public bool HasSymbol { get; private set; }

    /// <summary>The symbol's renderer is on.</summary>
    public bool IsSymbolVisible => symbol is not null && symbol.isVisible();

    public bool IsSymbolTeleportingIn => symbol is { IsTeleportingIn: true };

    public bool IsPassivePersoLoaded => isPassivePersoLoaded;

    public AvatarSettings? Settings => settings;

    /// <summary>True for a few frames after each teleport.</summary>
    public bool JustTeleported { get; private set; }

    public override void build()
    {
        base.build();
        KstQueries.setAvatarController(this);
        agent = GetComponent<NavMeshAgent>();
        if (destHint is not null)
        {
            destHint.GameObject.SetActive(false);
            destHintAnimator = destHint.GameObject.GetComponentInChildren<Animator>(true);
        }
        if (cristalTrail is not null)
        {
            cristalTrailAgent = cristalTrail.GetComponent<NavMeshAgent>();
            cristalTrailRenderers = cristalTrail.GetComponentsInChildren<TrailRenderer>(true);
        }
        teleportIn?.SetActive(false);
        beforeTeleportIn?.SetActive(false);
        // In a debug context the flag is set at once instead of waiting for the preload scene to
        // come and go. Until it is set, updateEngine skips the off-mesh rescue.
        if (KstQueries.isDebugContext()) isPreloadSceneOver = true;
        else waitForPreloadScene(DestroyCancellationToken).Forget(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        KstEvents.ChapterUnloadedEvt += _onChapterUnloaded;
        KstEvents.OnChapterChanged += _onChapterChanged;
        MenuAvatarSizePanel.OnAvatarSizeChanged += updateAvatarSize;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        KstEvents.ChapterUnloadedEvt -= _onChapterUnloaded;
        KstEvents.OnChapterChanged -= _onChapterChanged;
        MenuAvatarSizePanel.OnAvatarSizeChanged -= updateAvatarSize;
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
        if (KstSaveManager.getSaveState() is { saveData.passiveFollowing: true }) loadPassivePerso();
        if (cristalTrailAgent is not null)
        {
            // The thread's agent is used to calculate paths, while drawCristalTrail moves the
            // object itself. An agent that also wrote position or rotation would pull against that
            // movement.
            cristalTrailAgent.UpdateRotation = false;
            cristalTrailAgent.UpdatePosition = false;
            cristalTrailAgent.AutoTraverseOffMeshLink = true;
        }
        // A chapter may have opened before this object subscribed to the event, so its handler is
        // run by hand for the open one.
        if (ChapterController.isChapterOpened && ChapterController.currentChapter is { IsDestroyed: false } cc) onChapterChanged(cc);
    }

    public override void setupLate()
    {
        base.setupLate();
        mainCam = MapCameras.getMainCamera();
    }

    /// <summary>
    /// The picture's handle goes first, then the sources. Cancelling them ends the hint and
    /// teleport countdowns, whose tasks swallow the cancellation.
    /// </summary>
    public override void destroy()
    {
        base.destroy();
        releaseSymbol();
        cancel(ref detachTrailCts);
        cancel(ref hideDestHintUponAgentArrivalCts);
        cancel(ref justTeleportedCts);
    }

    /// <summary>
    /// Leaves null behind, so calling it again for the same field does nothing and a disposed
    /// source isn't left in use.
    /// </summary>
    private static void cancel(ref CancellationTokenSource? source)
    {
        source?.Cancel();
        source?.Dispose();
        source = null;
    }

    /// <summary>
    /// Two waits in this order, since a scene that hasn't been loaded yet looks the same as one
    /// already unloaded: null in both cases. Waiting just for null would finish before the preload
    /// scene had appeared.
    /// </summary>
    private async Task waitForPreloadScene(CancellationToken token)
    {
        await FrameTasks.WaitUntil(() => SceneManager.GetSceneByName("preload") is not null, token);
        await FrameTasks.WaitUntil(() => SceneManager.GetSceneByName("preload") is null, token);
        isPreloadSceneOver = true;
    }

    public void onChapterChanged(ChapterController cc)
    {
        // Each chapter scene brings its own camera rig.
        mainCam = MapCameras.getMainCamera();
        setupSettings(cc);
        // A character in the state tested by isBadCons has its symbol hidden on entering the
        // chapter; canPressMap refuses taps under the same test.
        if (KstSaveManager.getSaveState() is { } state && state.isBadCons(cc.thisPerso)) symbol?.GameObject.SetActive(false);
    }

    public void onChapterUnloaded(eChapter chapter, eMainPerso perso)
    {
        // Refreshed before the trail is cleared, so that a detach begun in the old chapter doesn't
        // go on working with it.
        TaskUtil.RefreshToken(ref detachTrailCts);
        clearTrail();
    }

    /// <summary>The chapter's agent set-up: running speed, no rotation, ladders crossed by code, the idle threshold.</summary>
    public void setupSettings(ChapterController cc)
    {
        // Without settings the agent keeps the speed it has. Ladders need AutoTraverseOffMeshLink
        // off here, unlike the crystal thread's agent, which has it on.
        if (agent is not null)
        {
            agent.Speed = settings?.runningSpeed ?? agent.Speed;
            agent.UpdateRotation = false;
            agent.AutoTraverseOffMeshLink = false;
        }
        idleMaxTimer = cc.settings?.getTimerSettings()?.idleTimer ?? 0f;
        if (symbol is not null) updateAvatarSize();
    }

    /// <summary>
    /// Does nothing until a chapter is open. Input comes first, then the locker and the idle clock,
    /// and last the rescue, which has the strictest conditions. The early returns in the rescue
    /// part are therefore harmless to the steps above them, and a new step placed below them would
    /// be skipped on many frames.
    /// </summary>
    public override void updateEngine()
    {
        base.updateEngine();
        if (!ChapterController.isChapterOpened) return;
        // Taken once before the tap is handled and used again for the rescue further down, so both
        // judge the frame by the same answer.
        var canPress = canPressMap();
        if (canPress && pressedMap())
        {
            moveAvatarOnTouch(getMouseInScreen(), false);
        }
        else if (pressedMapDebug() && KstQueries.hasDebugActivated && canDebugTeleport())
        {
            Debug.Log(getStamp(false) + " press map debug => Teleporting avatar", this);
            moveAvatarOnTouch(getMouseInScreen(), true);
        }
        if (dialogLocker != eDialogLocker.dialog && !isClearingDialogLocker) clearDialogLocker(LockerClearFrames);
        if (KstQueries.hasDialogController()) checkForIdle();

        var chapter = ChapterController.currentChapter;
        if (chapter is null || !isPreloadSceneOver) return;
        if (!canPress || !chapter._setup || chapter.isDialogActive()) return;
        if (agent is null) return;
        if (agent.IsOnNavMesh)
        {
            agentOnNavMeshTimer = 0f;
            return;
        }
        // Reached only with the map pressable, the chapter set up, no dialog active and the agent
        // off the mesh. At 0.02 seconds a frame, 400 such frames make up the 8 seconds. The timer
        // restarts after the rescue, so a failed one is tried again after the same time.
        agentOnNavMeshTimer += FrameTime.DeltaTime;
        if (agentOnNavMeshTimer >= agentOnNavMeshMaxTimer)
        {
            tryToTpAvatarOnLastKnownPpo();
            agentOnNavMeshTimer = 0f;
        }
    }

    /// <summary>
    /// Stricter than a normal tap: a flash locker blocks it even while a flash is incoming, and so
    /// do a visible or fading flash, a map zooming out and a dialog that was just active.
    /// </summary>
    private bool canDebugTeleport()
    {
        if (!canPressMap()) return false;
        if (isFlashVisible()) return false;
        if (FlashAction.isFlashLocker || FlashAction.isFlashIncoming) return false;
        if (ChapterController.currentChapter is { } cc && (cc.isDialogActive() || cc.IsDezoomingMap)) return false;
        if (KstQueries.getDialogController() is { WasActiveDialog: true }) return false;
        return dialogMedia() is not { isFadingOut: true };
    }

    /// <summary>Whether a tap on the map may move the avatar now.</summary>
    public bool canPressMap()
    {
        // The checks are independent refusals, and a controller that is missing refuses nothing. A
        // new screen or animation that should hold the avatar still needs its own line here,
        // because updateEngine relies on this answer for taps, the debug teleport and the rescue
        // timer.
        if (KstQueries.hasMenuController() && KstQueries.getMenuController() is { } menu)
        {
            if (menu.IsMenuVisible || menu.startingHomePanel is { IsVisible: true }) return false;
        }
        if (KstQueries.hasDialogController() && KstQueries.getDialogController() is { ActiveDialog: true }) return false;
        if (KstQueries.getDialogController()?.dialView is { IsWaitingForUserInput: true }) return false;
        if (KstQueries.hasVignettingController() && KstQueries.getVignettingController() is { } vignetting && vignetting.isVignettingLockingGameplay()) return false;
        if (KstQueries.hasClepsydreController() && KstQueries.getClepsydreController() is { IsAnimating: true }) return false;
        if (KstSaveManager.getSaveState() is { } state && state.isBadCons(KstQueries.getCurrentPerso())) return false;
        // The locker alone refuses the tap; a locker with a flash incoming lets it through.
        // canDebugTeleport refuses in both cases.
        if (FlashAction.isFlashLocker && !FlashAction.isFlashIncoming) return false;
        if (ChapterController.isChapterOpened && ChapterController.currentChapter is { IsAvatarRdyOnChapterEnter: false }) return false;
        if (KstQueries.getMenuController() is { } m && (m.endScreenPanel is { IsVisible: true } || m.achievementPanelEnd is { IsVisible: true })) return false;
        return true;
    }

    /// <summary>The first touch began this frame, not over a UI element.</summary>
    public static bool pressedMap() => KstInput.hasPressed() && !KstInput.isOverUI();

    /// <summary>The secondary mouse button went down this frame.</summary>
    public static bool pressedMapDebug() => PointerInput.GetMouseButtonDown(1);

    /// <summary>The pointer in screen pixels, with the main camera's near clip distance as z.</summary>
    public Vector3 getMouseInScreen()
    {
        var pointer = KstInput.getMainFingerScreenPosition();
        return new Vector3(pointer.X, pointer.Y, mainCam?.NearClipPlane ?? 0f);
    }

    /// <summary>Casts a ray from the main camera through <paramref name="point"/> onto the map paths and moves there.</summary>
    public void moveAvatarOnTouch(Vector3 point, bool teleport)
    {
        // These checks repeat part of canPressMap on purpose of this method being public: a caller
        // that skips canPressMap is still refused during a dialog or behind the loading screen.
        if (ChapterController.currentChapter is { } cc && cc.isDialogActive()) return;
        if (KstQueries.getDialogController() is { WasActiveDialog: true }) return;
        if (ScreenLoading.isScreenVisible()) return;
        // The chapter's camera may be enabled after the chapter-changed event: take the current one at each tap.
        mainCam = MapCameras.getMainCamera() ?? mainCam;
        if (mainCam is null) return;
        // The ray has no length limit but hits just the layers in mapPathsLayerMask. A tap that
        // misses them is dropped without a message.
        if (!Physics3D.Raycast(mainCam.ScreenPointToRay(point), out var hit, float.PositiveInfinity, mapPathsLayerMask.value)) return;
        moveAvatar(hit.Point, teleport, true, null);
    }

    /// <summary>Walks (or runs) the agent to the mesh point nearest <paramref name="dest"/>, or teleports there.</summary>
    public virtual void moveAvatar(Vector3 dest, bool teleport, bool visualHint, AvatarSymbol.eAvatarOrientation? finalOrientation)
    {
        if (finalOrientation is { } orientation) orientateOnStop(orientation).Forget(this);
        if (teleport)
        {
            teleportAvatar(dest);
            return;
        }
        // Checked after the teleport branch, because a teleport is the way back for an agent that
        // has left the mesh, whereas a walk needs the mesh under it.
        if (agent is null || !agent.IsOnNavMesh)
        {
            Debug.LogWarning(getStamp(false) + " Asked to move avatar but agent isn't on nav mesh!", this);
            return;
        }
        // The destination is first pulled onto the mesh, within 1 unit when no settings are given.
        // No mesh that near, or a path that is only partial, leaves the avatar's current movement
        // as it was.
        if (!NavMesh.SamplePosition(dest, out var onMesh, settings?.maxDistanceSample ?? 1f, NavMesh.AllAreas)) return;
        if (!agent.CalculatePath(onMesh.Position, _path) || _path.Status != NavMeshPathStatus.Complete) return;
        var corners = _path.Corners;
        var length = 0f;
        // Adds up the walked distance, not the straight line. Corners (0,0,0), (3,0,0) and (3,0,4)
        // give 3 + 4 = 7, though the ends are 5 apart. This length decides both whether the goal
        // is too far and whether the avatar runs.
        for (var i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        if (length > (settings?.maxReachableDistance ?? 15f))
        {
            // Too far: the hint flashes at the path's end for 0.3 seconds and the avatar isn't
            // sent there. Reading the last corner is possible because a length above the limit
            // needs at least two corners.
            showDestHint(corners[^1], out var token);
            hideDestHintAfterXSeconds(0.3f, token).Forget(this);
            return;
        }
        agent.SetDestination(onMesh.Position);
        // stopAvatar leaves the agent stopped, and a new destination alone wouldn't set it walking
        // again.
        agent.IsStopped = false;
        var forceWalk = ChapterController.currentChapter is { } cc && cc.thisChapter.isLastChapter()
            && KstSaveManager.getSaveState() is { saveData.forceLastChapterWalk: true };
        // Without settings the threshold is 0, so a path of any length runs. In the last chapter
        // the save's forceLastChapterWalk keeps the avatar walking whatever the distance.
        if (length > (settings?.runDistanceThreshold ?? 0f) && !forceWalk) setupRunning();
        else setupWalking();
        if (!visualHint) return;
        if (KstQueries.getSndController()?.sndGlobalSfx is { } sfx) sfx.playMapTouch();
        showDestHint(agent.Destination, out var hideToken);
        hideDestHintUponAgentArrival(hideToken).Forget(this);
    }

    private void showDestHint(Vector3 at, out CancellationToken token)
    {
        // The hint is shared by successive taps. Refreshing the token first retires the hide task
        // of the previous tap, which would otherwise close the hint at its new place.
        token = TaskUtil.RefreshToken(ref hideDestHintUponAgentArrivalCts);
        if (destHint is null) return;
        if (destHint.GameObject.ActiveSelf) destHintAnimator?.SetTrigger(Open);
        else destHint.GameObject.SetActive(true);
        destHint.Position = at;
    }

    /// <summary>
    /// Cancellation is the normal end when a newer hint takes over, so it is swallowed.
    /// hideDestHint isn't reached then, and the newer task looks after the hint.
    /// </summary>
    private async Task hideDestHintUponAgentArrival(CancellationToken token)
    {
        try
        {
            await FrameTasks.WaitUntil(() => !isAvatarMoving(), token);
            await hideDestHintAfterClosed(token);
        }
        catch (OperationCanceledException) { }
    }

    private async Task hideDestHintAfterXSeconds(float delay, CancellationToken token)
    {
        try
        {
            await FrameTasks.Delay(delay, token);
            await hideDestHintAfterClosed(token);
        }
        catch (OperationCanceledException) { }
    }

    private async Task hideDestHintAfterClosed(CancellationToken token)
    {
        if (destHint is null) return;
        destHintAnimator?.SetTrigger(Close);
        // The trigger takes effect when the animator next updates; read in the same frame, the
        // state would still be the one before Close. A normalized time of 1 means the state has
        // played through once. A destroyed animator also ends the wait, and one without a
        // controller skips it.
        await FrameTasks.NextFrame(token);
        if (destHintAnimator is { Controller: not null } animator)
            await FrameTasks.WaitUntil(() => animator.IsDestroyed || animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f, token);
        hideDestHint();
    }

    public void hideDestHint() => destHint?.GameObject.SetActive(false);

    /// <summary>
    /// Takes no token: the destroyed check inside the condition ends the wait, and the second check
    /// keeps a dead avatar from being turned.
    /// </summary>
    private async Task orientateOnStop(AvatarSymbol.eAvatarOrientation orientation)
    {
        await FrameTasks.WaitUntil(() => IsDestroyed || !isAvatarMoving());
        if (!IsDestroyed) orientate(orientation);
    }

    /// <summary>Stops the avatar where it stands.</summary>
    public virtual void stopAvatar()
    {
        if (agent is null) return;
        // Walking to its own position replaces the old destination, with neither hint nor sound.
        // IsStopped is set afterwards because moveAvatar clears it.
        moveAvatar(agent.Transform.Position, false, false, null);
        if (agent.IsOnNavMesh) agent.IsStopped = true;
        else Debug.LogWarning(getStamp(false) + " cannot stopAvatar(), agent.isOnNavMesh is <b>false</b>", this);
    }

    private const float StoppingTolerance = 1e-3f;

    /// <summary>
    /// A ladder is crossed by code, so the symbol is asked before the agent. A pending path counts
    /// as moving, since the remaining distance isn't settled yet. With a stopping distance of 0.5,
    /// 0.502 left is still moving, while 0.5005 is within the tolerance and leaves the answer to
    /// the path and velocity checks. Idleness, the hint and orientateOnStop depend on this result.
    /// </summary>
    public bool isAvatarMoving()
    {
        if (symbol is { IsMovingOnLadder: true }) return true;
        if (agent is null || !agent.IsOnNavMesh || agent.IsStopped) return false;
        if (agent.PathPending) return true;
        // The agent halts at its stopping distance give or take rounding: a hair beyond it is arrived.
        if (agent.RemainingDistance > agent.StoppingDistance + StoppingTolerance) return true;
        if (!agent.HasPath) return false;
        return agent.Velocity != Vector3.Zero;
    }

    public void orientate(AvatarSymbol.eAvatarOrientation orientation) => symbol?.forceOrientate(orientation);

    public void setupWalking()
    {
        if (agent is not null && settings is not null) agent.Speed = settings.walkingSpeed;
        symbol?.setupWalking();
    }

    public void setupRunning()
    {
        if (agent is not null && settings is not null) agent.Speed = settings.runningSpeed;
        symbol?.setupRunning();
    }

    /// <summary>Warps the avatar to <paramref name="dest"/> at the chapter's walking height.</summary>
    public void teleportAvatar(Vector3 dest)
    {
        // The height given in dest is replaced by that of the chapter's mesh surface, so callers
        // need only get X and Z right. Without a surface dest's own height is kept.
        var chapter = ChapterController.currentChapter;
        if (ScreenLoading.isScreenVisible()) chapter?.mapBackgroundController?.forceClearCurrentMapTiles();
        var height = chapter?.navMeshSurface?.Transform.Position.Y ?? dest.Y;
        var target = new Vector3(dest.X, height, dest.Z);
        // An agent has to be moved with Warp, which also places it on the mesh there; writing the
        // transform is for an avatar without one.
        if (agent is not null) agent.Warp(target);
        else Transform.Position = target;
        // Cleared after the move, or the trail would draw a streak from the old place to the new
        // one.
        clearTrail();
        TaskUtil.RefreshToken(ref detachTrailCts);
        if (isPassivePersoLoaded && passiveAvatarController is not null) passiveAvatarController.teleportAvatar(target + passiveAvatarController.StartingPosOffset);
        JustTeleported = true;
        // Each teleport starts the count anew. With a second teleport 3 frames after the first,
        // the flag lasts until 5 frames after the second, because the first countdown is cancelled
        // before it can clear it.
        var token = TaskUtil.RefreshToken(ref justTeleportedCts);
        clearJustTeleported(token).Forget(this);
    }

    private async Task clearJustTeleported(CancellationToken token)
    {
        try
        {
            await FrameTasks.Frames(JustTeleportedFrames, token);
            JustTeleported = false;
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Teleports onto a passage point; without <paramref name="disableDialog"/> the point then checks the entry at once.</summary>
    public void teleportToPp(MapPassagePoint? mpp, bool disableDialog)
    {
        if (mpp is null)
        {
            Debug.LogError("No mpp given for teleport?", this);
            return;
        }
        // Set before the move, so that points reached by the teleport already see noDialog.
        // updateEngine later sets the locker back by itself.
        if (disableDialog) dialogLocker = eDialogLocker.noDialog;
        var target = mpp.teleportTarget is not null ? mpp.teleportTarget.Position : mpp.Transform.Position;
        moveAvatar(target, true, false, null);
        if (!disableDialog) mpp.checkForceCollisionWithAvatar();
    }

    /// <summary>Teleports to a position saved in the map layer's local space.</summary>
    public void teleportToMapLocalPos(Vector3 localPos, bool randomAroundPos, bool triggerDialog)
    {
        // Same order as in teleportToPp: the locker is in place before the avatar lands.
        // onResumingFromSave is likewise cleared after a few frames.
        if (!triggerDialog) dialogLocker = eDialogLocker.onResumingFromSave;
        var layer = ChapterController.currentChapter?.mapLayer;
        // Local positions need the open chapter's map layer; without one the value is taken as a
        // world position.
        var position = layer is not null ? layer.Transform.TransformPoint(localPos) : localPos;
        if (randomAroundPos) position = getRandomPosAroundPos(position);
        moveAvatar(position, true, false, null);
    }

    /// <summary>A mesh point 3 to 8 units (the map settings' radii) around <paramref name="pos"/>; <paramref name="pos"/> itself after 10 misses.</summary>
    public static Vector3 getRandomPosAroundPos(Vector3 pos)
    {
        var mapSettings = ChapterController.currentChapter?.settings;
        var minRadius = mapSettings?.lastPosMinRadius ?? 3f;
        var maxRadius = mapSettings?.lastPosMaxRadius ?? 8f;
        for (var i = 0; i < RandomPosTries; i++)
        {
            var dir = insideUnitCircle();
            // A zero vector has no direction, and normalizing it would give NaN. Such a draw uses
            // up one of the tries.
            if (dir.LengthSquared() <= 0f) continue;
            dir = Vector2.Normalize(dir);
            // With the default radii, a random value of 0.5 gives 3 + 0.5 * 5 = 5.5 units. The
            // flat direction's Y goes into world Z, as the map lies in the XZ plane, and the
            // height stays that of pos.
            var radius = minRadius + Random.Shared.NextSingle() * (maxRadius - minRadius);
            var probe = new Vector3(pos.X + dir.X * radius, pos.Y, pos.Z + dir.Y * radius);
            if (NavMesh.SamplePosition(probe, out var hit, 1f, NavMesh.AllAreas)) return hit.Position;
        }
        Debug.LogWarning(string.Format("No navMesh pos found around given one after {0} tries", RandomPosTries));
        return pos;
    }

    private static Vector2 insideUnitCircle()
    {
        // Draws from the square around the circle and rejects what falls outside: (0.9, 0.9) has a
        // squared length of 1.62 and is drawn again. This keeps directions even once the caller
        // normalizes them; the square's corners would otherwise favour the diagonals.
        while (true)
        {
            var v = new Vector2(Random.Shared.NextSingle() * 2f - 1f, Random.Shared.NextSingle() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>The off-mesh rescue: back to a gate of the last visited ppo, or onto the point itself.</summary>
    public void tryToTpAvatarOnLastKnownPpo()
    {
        var chapter = ChapterController.currentChapter;
        if (chapter is null) return;
        var last = KstSaveManager.getSaveState()?.getLastVisitedPpoForCurrentChapter(chapter.thisPerso);
        // With no visited point in the save, index 0 is asked for.
        var point = chapter.getPassagePoint(KstPassagePoint.ePassagePointType.ppo, last?.pp.index ?? 0);
        var gates = new List<MapTeleportEvent>();
        if (point is not null)
            foreach (var evt in point.MapEvents)
                if (evt is MapTeleportEvent gate) gates.Add(gate);
        if (gates.Count > 0)
        {
            // A gate is picked at random, so repeated rescues may land at different ones. The
            // camera is sent back to the main view here as well, which the fallback below doesn't
            // do.
            var gate = gates[Random.Shared.Next(gates.Count)];
            moveAvatar(gate.getGatePosition(), true, false, null);
            chapter.blendToMainCam(0f, true);
            return;
        }
        Debug.LogWarning(getStamp(false) + " no map tp event? Fallback to dest", this);
        // Dialogs are disabled for this landing, so the rescue doesn't start the point's dialog. A
        // null point is logged by teleportToPp and leaves the avatar where it is.
        teleportToPp(point, true);
    }

    /// <summary>Sets the locker back to dialog after <paramref name="framesNb"/> frames.</summary>
    public void clearDialogLocker(int framesNb)
    {
        isClearingDialogLocker = true;
        resetLocker(framesNb).Forget(this);
    }

    private async Task resetLocker(int framesNb)
    {
        // The wait ends with the avatar's destruction. Otherwise both fields are reset together,
        // so updateEngine can begin a new countdown for the next locker.
        await FrameTasks.Frames(framesNb, DestroyCancellationToken);
        dialogLocker = eDialogLocker.dialog;
        isClearingDialogLocker = false;
    }

    /// <summary>The idle clock: a still dialog after <see cref="idleMaxTimer"/> seconds of uninterrupted idleness.</summary>
    public void checkForIdle()
    {
        // One frame that isn't idle throws away the time gathered so far.
        if (!isIdle())
        {
            idleTimer = 0f;
            return;
        }
        idleTimer += FrameTime.DeltaTime;
        if (idleTimer < idleMaxTimer) return;
        // Restarted before the launch, so that the next still dialog needs the full waiting time
        // again.
        idleTimer = 0f;
        KstQueries.getDialogController()?.launchStillDialog();
    }

    /// <summary>
    /// True when nothing else asks for the player's attention: no movement, dialog, flash, light
    /// swap, menu, thread, teleport effect or clepsydra screen, with the first zoom done and the
    /// game not ended. Something new that should hold back the still dialog needs a line here.
    /// </summary>
    private bool isIdle()
    {
        if (PreloadController.isPreloadSceneLoaded) return false;
        var chapter = ChapterController.currentChapter;
        if (!ChapterController.isChapterOpened || chapter is null) return false;
        if (chapter.isDialogsMissing) return false;
        if (isAvatarMoving()) return false;
        if (isFlashVisible()) return false;
        if (chapter.isDialogActive()) return false;
        if (KstQueries.hasLightSwapController() && KstQueries.getLightSwapController() is { } swap && swap.isSwapping()) return false;
        var state = KstSaveManager.getSaveState();
        if (state is not null && state.isBadCons(KstQueries.getCurrentPerso())) return false;
        if (KstQueries.hasMenuController() && KstQueries.getMenuController() is { } menu
            && (menu.IsMenuVisible || menu.startingHomePanel is { IsVisible: true })) return false;
        if (isCristalTrailActive) return false;
        if (KstQueries.hasClepsydreController() && KstQueries.getClepsydreController() is { IsDisplayScreenVisible: true }) return false;
        if (IsTeleportInActive) return false;
        if (!chapter.IsFirstMapZoomDone) return false;
        if (state is not null && state.isGameEnded) return false;
        return true;
    }

    /// <summary>
    /// Puts the clock far beyond the usual limit, so the next checkForIdle launches the dialog. It
    /// does so only if the avatar is idle then; otherwise the value is reset to 0.
    /// </summary>
    public void cm_launchStillDialog() => idleTimer = 99999f;

    private static DialogMediaContainer? dialogMedia() => KstQueries.getDialogController()?.DialView?.DialogMediaContainer;

    private static bool isFlashVisible() => dialogMedia() is { IsFlashVisible: true };

    public void showAvatar(bool tpFx)
    {
        // The follower is shown along with the symbol, so when the symbol is missing or already
        // visible the follower isn't touched either.
        if (symbol is null || IsSymbolVisible) return;
        symbol.show(tpFx);
        if (isPassivePersoLoaded) passiveAvatarController?.showAvatar();
    }

    public void hideAvatar()
    {
        if (symbol is null || !IsSymbolVisible) return;
        symbol.hide();
        if (isPassivePersoLoaded) passiveAvatarController?.hideAvatar();
    }

    /// <summary>Activates the follower and loads its symbol; it follows once loaded.</summary>
    public void loadPassivePerso()
    {
        if (passiveAvatarController is null)
        {
            Debug.LogWarning(getStamp(false) + " no follower object under the avatar; nothing follows", this);
            return;
        }
        // The object is activated before its symbol is asked for. isPassivePersoLoaded turns true
        // in the callback, and until then teleports, sizes and visibility changes pass the
        // follower by. That is why its size is applied there, provided the avatar's own symbol is
        // loaded.
        passiveAvatarController.GameObject.SetActive(true);
        passiveAvatarController.loadPassiveSymbol(() =>
        {
            isPassivePersoLoaded = true;
            if (isSymbolLoaded) updateAvatarSize();
        });
    }

    public void unloadPassivePerso()
    {
        if (passiveAvatarController is null) return;
        passiveAvatarController.GameObject.SetActive(false);
        passiveAvatarController.unloadPassiveSymbol();
        isPassivePersoLoaded = false;
    }

    public void hideCurrentPersoSymbol() => symbol?.GameObject.SetActive(false);

    public bool isSymbolActive() => symbol is not null && symbol.GameObject.ActiveSelf;

    public void toggleBeforeTeleportInFx(bool on) => beforeTeleportIn?.SetActive(on);

    public void activateTeleportInFx()
    {
        if (KstQueries.getSndController()?.sndGlobalSfx is { } sfx) sfx.playSfxTeleportIn();
        if (teleportIn is null) return;
        // Cleared before the effect is shown, so that a ready signal left from an earlier teleport
        // isn't taken for this one; onTeleportInReady sets it again.
        IsTeleportInFxReady = false;
        teleportIn.SetActive(true);
        // Each teleport-in plays the effect from its start.
        if (teleportIn.GetComponent<Animator>() is { Controller: not null } animator) animator.Play(animator.GetCurrentAnimatorStateInfo(0).ShortNameHash, 0, 0f);
    }

    public void onTeleportInReady() => IsTeleportInFxReady = true;

    public void onTeleportInOver()
    {
        teleportIn?.SetActive(false);
        IsTeleportInFxReady = false;
    }

    public void hideCristalTrail()
    {
        // The thread's own drawing and timer end with it, so that they never reach a later thread.
        cristalTrailCts?.Cancel();
        cristalTrailCts = null;
        // Checked after the cancellation, because a thread's task may still be pending when
        // nothing is shown. Going through the property rather than the field is what fades the
        // sound out.
        if (!isCristalTrailActive) return;
        cristalTrail?.SetActive(false);
        IsCristalTrailActive = false;
    }

    /// <summary>Shows the crystal thread from the avatar to the next story point to visit, for a few seconds.</summary>
    public void consumeCristalCharge()
    {
        // A second charge ends the running thread's task before its own begins, so the first one's
        // timer can't hide the second thread. The source is linked to the avatar's destruction.
        cristalTrailCts?.Cancel();
        cristalTrailCts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        showCristalTrail(cristalTrailCts.Token).Forget(this);
    }

    private CancellationTokenSource? cristalTrailCts;

    private async Task showCristalTrail(CancellationToken token)
    {
        var chapter = ChapterController.currentChapter;
        if (cristalTrail is null || cristalTrailAgent is null || chapter is null)
        {
            Debug.LogError(getStamp(false) + " no crystal thread or no open chapter: the thread is not shown", this);
            return;
        }
        cristalTrail.SetActive(true);
        IsCristalTrailActive = true;
        // Starts from the avatar's agent, and the trails are cleared after this jump so that it
        // leaves no streak.
        cristalTrailAgent.Warp(agent?.Transform.Position ?? Transform.Position);
        // Used both as the trail's lifetime and as the wait after drawing, so the thread stays
        // visible until it is hidden. The default is 3 seconds, and 3 * 6 = 18 in chapter zero.
        var time = (settings?.cristalTrailTime ?? 3f) * (chapter.thisChapter == eChapter.zero ? 6f : 1f);
        foreach (var trail in cristalTrailRenderers)
        {
            trail.Emitting = true;
            trail.Time = time;
            trail.Clear();
        }
        if (crystalTrailHolder is not null && symbol is not null) crystalTrailHolder.Transform.LocalScale = symbol.Transform.LocalScale;
        var dest = chapter.getCristalTrailDest();
        if (!cristalTrailAgent.IsOnNavMesh)
        {
            // Off the mesh no path can be calculated, so the head is moved to mesh within 2 units.
            // If there is none, the thread is hidden again, since it was activated above.
            if (NavMesh.SamplePosition(cristalTrailAgent.Transform.Position, out var near, 2f, NavMesh.AllAreas)) cristalTrailAgent.Warp(near.Position);
            else
            {
                Debug.LogError(getStamp(false) + " Couldn't sample position", this);
                hideCristalTrail();
                return;
            }
        }
        if (dest is not { } target)
        {
            // No story point is left to show: the thread must not stay.
            Debug.LogWarning(getStamp(false) + " no unvisited ppo to lead to; the crystal thread is hidden", this);
            hideCristalTrail();
            return;
        }
        cristalTrailAgent.ResetPath();
        // The agent stays halted: it supplies the corners, and drawCristalTrail does the moving.
        // An incomplete path is logged, and the corners it has are drawn.
        cristalTrailAgent.IsStopped = true;
        var height = chapter.navMeshSurface?.Transform.Position.Y ?? target.Y;
        var path = new NavMeshPath();
        cristalTrailAgent.CalculatePath(new Vector3(target.X, height, target.Z), path);
        if (path.Status != NavMeshPathStatus.Complete) Debug.LogError(string.Format("{0} Bad path ({1})", getStamp(false), path.Status), this);
        persoDuringCristalTrail = KstQueries.getCurrentPerso();
        await drawCristalTrail(path.Corners, token);
        // drawCristalTrail also returns early when the character changes, without saying so. The
        // test is repeated here to hide the thread at once instead of after the delay.
        if (ChapterController.isChapterOpened && KstQueries.getCurrentPerso() != persoDuringCristalTrail)
        {
            hideCristalTrail();
            return;
        }
        await FrameTasks.Delay(time, token);
        hideCristalTrail();
    }

    /// <summary>Moves the thread's head along <paramref name="pathCorners"/> at the thread speed.</summary>
    public async Task drawCristalTrail(IReadOnlyList<Vector3> pathCorners, CancellationToken token = default)
    {
        if (cristalTrail is null) return;
        var speed = settings?.cristalTrailSpeed ?? 15f;
        var head = cristalTrail.Transform;
        head.Position = pathCorners.Count > 0 ? pathCorners[0] : head.Position;
        foreach (var corner in pathCorners)
        {
            // The limit is on the squared distance: 1e-10 stands for 1e-5 units. Since the
            // distance is above zero inside the loop, Normalize has a direction to work with.
            while (Vector3.DistanceSquared(head.Position, corner) > 1e-10f)
            {
                if (ChapterController.isChapterOpened && KstQueries.getCurrentPerso() != persoDuringCristalTrail) return;
                var step = speed * FrameTime.DeltaTime;
                var to = corner - head.Position;
                // The last step lands exactly on the corner, which ends the inner loop. At speed
                // 15 and 0.02 seconds a frame the step is 0.3: a corner 0.5 away takes one step of
                // 0.3, then the remaining 0.2 is covered by snapping. What is left of a step isn't
                // carried past the corner.
                head.Position = to.Length() <= step ? corner : head.Position + Vector3.Normalize(to) * step;
                // A caller that passes no token gets the avatar's own, so the drawing still ends
                // with the avatar.
                await FrameTasks.NextFrame(token.CanBeCanceled ? token : DestroyCancellationToken);
            }
        }
    }

    /// <summary>Replaces the symbol by the one of <paramref name="newPerso"/>, without waiting for it.</summary>
    public void swapPersoSymbol(eMainPerso newPerso)
    {
        // Checked before anything is destroyed, so a refused swap leaves the current state alone.
        // The request is dropped, not queued.
        if (isSymbolLoading)
        {
            Debug.LogWarning(getStamp(false) + " L  Symbol is already loading, aborting", this);
            return;
        }
        destroyCurrentSymbol();
        loadSymbol(newPerso);
    }

    /// <summary>Removes the avatar's symbol.</summary>
    public void destroyCurrentSymbol()
    {
        // Must be false before the next load, because loadSymbolAsync takes it as the sign that
        // the new symbol arrived. The instance is destroyed first and the asset it was made from
        // released last.
        HasSymbol = false;
        if (symbol is not null) Destroy(symbol.GameObject);
        symbol = null;
        releaseSymbol();
    }

    public void updateAvatarSize()
    {
        // The current character is known once a chapter is open or a save exists; before that the
        // call does nothing.
        if (ChapterController.isChapterOpened || KstSaveManager.getSaveState() is not null) updateAvatarSize(KstQueries.getCurrentPerso());
    }

    /// <summary>Applies the player's avatar size to the symbol of <paramref name="perso"/>.</summary>
    public void updateAvatarSize(eMainPerso perso)
    {
        var size = KstSavePrefs.getAvatarSize();
        // Other values are refused here, because the switches below would treat them as xl.
        if (size is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(avatarSize), size, "The avatar size preference must be 0, 1 or 2.");
        avatarSize = (eAvatarSize)size;
        var s = settings ?? new AvatarSettings();
        var thesee = perso == eMainPerso.thesee;
        var (scale, offset) = avatarSize switch
        {
            eAvatarSize.m => thesee ? (s.theseeLocalScale, s.theseeZOffset) : (s.asterionLocalScale, s.asterionZOffset),
            eAvatarSize.l => thesee ? (s.theseeLocalScaleL, s.theseeZOffsetL) : (s.asterionLocalScaleL, s.asterionZOffsetL),
            _ => thesee ? (s.theseeLocalScaleXL, s.theseeZOffsetXL) : (s.asterionLocalScaleXL, s.asterionZOffsetXL),
        };
        changeAvatarScale(scale);
        changeAvatarZOffset(offset);
        if (!isPassivePersoLoaded || passiveAvatarController is null) return;
        // The follower shows the other character, so the same size picks the opposite set of
        // values: when perso is thesee, the follower gets asterion's scale and offset.
        var other = KstQueries.getOtherPerso(perso) == eMainPerso.thesee;
        var (otherScale, otherOffset) = avatarSize switch
        {
            eAvatarSize.m => other ? (s.theseeLocalScale, s.theseeZOffset) : (s.asterionLocalScale, s.asterionZOffset),
            eAvatarSize.l => other ? (s.theseeLocalScaleL, s.theseeZOffsetL) : (s.asterionLocalScaleL, s.asterionZOffsetL),
            _ => other ? (s.theseeLocalScaleXL, s.theseeZOffsetXL) : (s.asterionLocalScaleXL, s.asterionZOffsetXL),
        };
        passiveAvatarController.changeAvatarScale(otherScale);
        passiveAvatarController.changeAvatarZOffset(otherOffset);
    }

    public void changeAvatarScale(float scale)
    {
        if (symbol is not null) symbol.Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    public void changeAvatarZOffset(float offset)
    {
        // Sets the whole local position, so the symbol is also centred on the avatar in X and Y.
        if (symbol is not null) symbol.Transform.LocalPosition = new Vector3(0f, 0f, offset);
    }

    public void clearTrail() => symbol?.clearTrail();

    /// <summary>Leaves the symbol's trail behind a decoration's new layering (in front of the avatar or behind it).</summary>
    public void detachTrail(bool isTrailInFrontOfSprite)
    {
        if (symbol is null) return;
        // Replaces the token of an earlier detach. Teleports and chapter unloading refresh the
        // same source, so a detached trail doesn't outlast either of them.
        var token = TaskUtil.RefreshToken(ref detachTrailCts);
        symbol.detachTrail(isTrailInFrontOfSprite, token).Forget(this);
    }

    /// <summary>Loads the symbol of <paramref name="perso"/> at its transformation level, without waiting for it.</summary>
    public void loadSymbol(eMainPerso perso) => loadSymbolAsync(perso).Forget(this);

    private async Task loadSymbolAsync(eMainPerso perso)
    {
        // Without a save the level is 0. The two lists passed below run from the base symbol to
        // level 4 for each character, so their order matters.
        var level = KstSaveManager.getSaveState()?.getTransfoLevel(perso) ?? 0;
        var symbolRef = AvatarSymbol.chooseSymbolRef(perso, level, true,
            [theseeSymbolRef, theseSymbolTransfo1Ref, theseSymbolTransfo2Ref, theseSymbolTransfo3Ref, theseSymbolTransfo4Ref],
            [asterionSymbolRef, asterionSymbolTransfo1Ref, asterionSymbolTransfo2Ref, asterionSymbolTransfo3Ref, asterionSymbolTransfo4Ref]);
        isSymbolLoaded = false;
        if (symbolRef is null || !symbolRef.RuntimeKeyIsValid())
        {
            Debug.LogError(getStamp(false) + " no symbol is authored for " + AvatarSymbol.symbolLabel(perso, level) + "; the avatar has no picture", this);
            // A symbol without a picture still sets HasSymbol, so that code waiting for it can go
            // on. isSymbolLoaded stays false, which tells the two cases apart.
            symbol = AvatarSymbol.create(Transform, perso, null);
            HasSymbol = true;
            return;
        }
        var loaded = new KstAddressables.Ref<bool>(false);
        // Takes the flag before it is set to true on the next line, so the loader learns whether
        // another load was already running and doesn't mistake this one for it.
        var loading = new KstAddressables.Ref<bool>(isSymbolLoading);
        isSymbolLoading = true;
        try
        {
            var handle = await KstAddressables.loadAsyncAsset<GameObject>(symbolRef, AvatarSymbol.symbolLabel(perso, level), loaded, loading, template =>
            {
                // The template may arrive after the avatar has been destroyed, and nothing may be
                // created under it then.
                if (IsDestroyed) return;
                var instance = Instantiate(template, Transform, true);
                instance.Name = "symbol_" + perso;
                symbol = instance.GetComponent<AvatarSymbol>();
                if (symbol is null)
                {
                    Debug.LogError(getStamp(false) + " the symbol '" + symbolRef.Address + "' has no AvatarSymbol; the avatar has no picture", this);
                    // HasSymbol stays false on this way out, so the fallback after the await
                    // supplies a symbol without a picture.
                    Destroy(instance);
                    return;
                }
                HasSymbol = true;
                if (ChapterController.isChapterOpened || KstSaveManager.getSaveState() is not null) updateAvatarSize(perso);
            });
            // Kept as soon as the load returns, so that releaseSymbol can give the asset back
            // later.
            if (handle.IsValid) currentSymbolHandle = handle;
            // Runs when the load ended without a symbol and the avatar still exists. A loading
            // flag that is still true means the work isn't finished, so no substitute is made.
            if (!HasSymbol && !IsDestroyed && !loading.Value)
            {
                // The avatar still takes its place so that the chapter goes on; the picture is missing.
                Debug.LogError(getStamp(false) + " the symbol '" + symbolRef.Address + "' could not be loaded; the avatar has no picture", this);
                // The asset is of no use to the substitute, so it is released here and the field
                // reset, or releaseSymbol would release it a second time.
                if (handle.IsValid) Assets.Release(handle);
                currentSymbolHandle = default;
                symbol = AvatarSymbol.create(Transform, perso, null);
                HasSymbol = true;
                if (ChapterController.isChapterOpened || KstSaveManager.getSaveState() is not null) updateAvatarSize(perso);
            }
        }
        finally
        {
            // Copied back in finally, so an exception during the load can't leave isSymbolLoading
            // at the true set above, which would block later swaps; the loader's own value
            // decides.
            isSymbolLoaded = loaded.Value;
            isSymbolLoading = loading.Value;
        }
    }

    private void releaseSymbol()
    {
        // Both destroyCurrentSymbol and destroy come here. Resetting the handle after the release
        // makes the second call do nothing, and when the asset system isn't ready nothing is
        // released.
        if (!currentSymbolHandle.IsValid || !Assets.IsReady) return;
        Assets.Release(currentSymbolHandle);
        currentSymbolHandle = default;
    }
}
