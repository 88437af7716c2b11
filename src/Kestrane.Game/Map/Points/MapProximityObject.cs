using System.Globalization;
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Background;
using Kestrane.Game.State;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map.Points;

/// <summary>
/// A zone of the chapter map that reacts when the avatar walks in: an enter radius that fires once per stay and an
/// exit radius that re-arms it. Each armed entry goes to the chapter controller; the zone also preloads its dialog's
/// media, dispatches its map events and knows the destinations near it.
/// </summary>
public abstract class MapProximityObject : MapObject
{
    public class ConditionalMediaRefs
    {
        public string condition = "";
        public List<AssetReference> mediaRefs = [];
    }

    // Seconds after a dialog's end before its media are released.
    private const float MediaReleaseDelay = 1.5f;

    /// <summary>Seconds a media preload may take before the point gives it up and its dialog goes on without media.</summary>
    public const float MediaLoadTimeout = KstAddressables.LoadingTimeout;

    public Transform? destinationPositionsContainer;
    public Collider? enterRadiusCollider;
    public bool overrideZoomFactor;
    public float zoomFactor;
    public bool overrideZoomSpeed;
    public float zoomSpeed;
    public bool overrideDezoomSpeed;
    public float dezoomSpeed;
    public bool overrideMediaFadeOutSpeed;
    public float mediaFadeOutSpeed;
    public Transform? cameraDest;
    public bool isOneShot;
    public bool moveAvatarToDestOnEnter;
    public bool isReadyForEvts;
    public List<MapEvent> mapEventsWaitingForDialogEnd = [];
    public MapEvent[] mapEvents = [];
    public List<AssetReference> mediaRefs = [];
    public bool useConditionalMediaRefs;
    public List<ConditionalMediaRefs> conditionalMediaRefs = [];
    public AssetHandle mediaRefsHandle;
    public bool isMediaRefsLoading;
    public KstAddressables.Ref<bool> loadedRef = new(false);
    public KstAddressables.Ref<bool> loadingRef = new(false);

    public Collider? EnterRadiusCollider => enterRadiusCollider;

    public bool MoveAvatarToDestOnEnter => moveAvatarToDestOnEnter;

    public MapEvent[] MapEvents => mapEvents;

    public bool MapEventsHandled { get; set; }

    public bool IsMediaRefsLoaded { get; set; }

    public bool HasMediaRefs => useConditionalMediaRefs ? conditionalMediaRefs.Count > 0 : mediaRefs.Count > 0;

    /// <summary>The last preload failed or timed out: the dialog goes on without media.</summary>
    public bool IsMediaGivenUp { get; private set; }

    public bool IsMediaReady => !HasMediaRefs || IsMediaRefsLoaded || IsMediaGivenUp;

    private string MediaLabel => Name + " media";

    public override void build()
    {
        base.build();
        isReadyForEvts = false;
        var events = new List<MapEvent>();
        foreach (var evt in GameObject.GetComponents<MapEvent>())
            if (evt.Enabled) events.Add(evt);
        mapEvents = events.ToArray();
    }

    public override void setupChapter()
    {
        base.setupChapter();
        isReadyForEvts = true;
    }

    public override void destroy()
    {
        base.destroy();
        if (HasMediaRefs && IsMediaRefsLoaded && mediaRefsHandle.IsValid) releaseMedia();
    }

    public virtual bool canTriggerEvents() => isReadyForEvts;

    public void forceIsReadyForEvents() => isReadyForEvts = true;

    public void onExitProximity() => isReadyForEvts = true;

    public virtual void onEnterProximity() => enterProximity();

    /// <summary>The base entry: an armed zone hands the entry to the chapter controller, dispatches its map events once and
    /// disarms. Returns the dialog id the chapter controller requested, empty when none.</summary>
    protected string enterProximity()
    {
        if (!isReadyForEvts) return "";
        var locker = KstQueries.getAvatarController()?.DialogLocker ?? AvatarController.eDialogLocker.dialog;
        if (locker != AvatarController.eDialogLocker.dialog) Debug.LogWarning(getStamp(false) + " Avatar is <b>LOCKING dialog</b> on trigger", this);
        var dialogId = chapterControl?.onEnterProxObject(this, locker) ?? "";
        if (this is not MapPassagePoint { IsDestroyed: true } && locker == AvatarController.eDialogLocker.dialog) handleEvents(dialogId);
        isReadyForEvts = false;
        return dialogId;
    }

    /// <summary>True when an entry now reaches the chapter controller unlocked, so that a dialog of the point may follow.</summary>
    protected bool isEntryForDialog()
    {
        if (!isReadyForEvts) return false;
        var avatar = KstQueries.getAvatarController();
        return avatar is null || avatar.DialogLocker == AvatarController.eDialogLocker.dialog;
    }

    /// <summary>
    /// The entry of a point whose dialog must not be lost halfway: records the avatar's position in the map layer, writes
    /// the saved game with backups and marks it volatile, then runs the base entry. When no dialog of the point was
    /// requested after all, the mark is cleared again and the file written.
    /// </summary>
    protected string enterProximityWithVolatileSave()
    {
        var manager = KstSaveManager.manager;
        if (KstQueries.getAvatarController() is { } avatar && chapterControl?.mapLayer is { } layer && KstSaveManager.getSaveState() is { } state)
            state.setLastMapLocalPos(chapterControl.thisPerso, layer.Transform.InverseTransformPoint(avatar.Transform.Position));
        manager.save(true);
        manager.setVolatileState(true);
        var dialogId = enterProximity();
        if (string.IsNullOrWhiteSpace(dialogId)) clearVolatileSave();
        return dialogId;
    }

    /// <summary>Clears the saved game's volatile mark and writes the file with backups; nothing when it is not set.</summary>
    public static void clearVolatileSave()
    {
        var manager = KstSaveManager.manager;
        if (!manager.IsStateVolatile) return;
        manager.setVolatileState(false);
        manager.save(true);
    }

    /// <summary>Dispatches the point's map events once: start events now, after-dialog events queued.</summary>
    public void handleEvents(string dialogId)
    {
        if (MapEventsHandled) return;
        MapEventsHandled = true;
        foreach (var evt in mapEvents)
        {
            switch (evt.trigger)
            {
                case eMapEventTriggers.manual:
                    break;
                case eMapEventTriggers.afterDialog:
                    mapEventsWaitingForDialogEnd.Add(evt);
                    break;
                case eMapEventTriggers.start:
                    if (KstQueries.solveCondition(evt.condition)) evt.launchEvent(this, null);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(evt.trigger), evt.trigger, null);
            }
        }
    }

    /// <summary>Runs the queued after-dialog events whose condition holds, then releases the media later.</summary>
    public virtual void onDialogEnded(DialogLineHead? lineHead)
    {
        var args = new Dictionary<string, object?> { [MapTeleportEvent.LineHeadArg] = lineHead };
        for (var i = 0; i < mapEventsWaitingForDialogEnd.Count;)
        {
            var evt = mapEventsWaitingForDialogEnd[i];
            if (evt.trigger == eMapEventTriggers.afterDialog && KstQueries.solveCondition(evt.condition, null, true))
            {
                mapEventsWaitingForDialogEnd.RemoveAt(i);
                evt.launchEvent(this, args);
                continue;
            }
            i++;
        }
        waitThenUnloadMediaRefs();
    }

    public void loadAsyncMediaRefs() => loadMedia(DestroyCancellationToken).Forget(this);

    private async Task loadMedia(CancellationToken token)
    {
        IsMediaGivenUp = false;
        var refs = new List<AssetReference>(mediaRefs);
        if (useConditionalMediaRefs)
        {
            var solved = conditionalMediaRefs.FirstOrDefault(c => KstQueries.solveCondition(c.condition));
            if (solved is null) Debug.LogWarning(getStamp(false) + " No condition solved for media refs", this);
            else refs.AddRange(solved.mediaRefs);
        }
        if (refs.Count == 0)
        {
            Debug.LogWarning(getStamp(false) + " No media to load for pp", this);
            isMediaRefsLoading = false;
            IsMediaRefsLoaded = true;
            return;
        }
        var atlas = chapterControl?.dialogMediaChapterAtlas;
        if (atlas is null)
        {
            giveUpMedia("not loaded: the chapter has no media catalogue");
            return;
        }
        var load = KstAddressables.loadAsyncMediaAssets(refs, MediaLabel, loadedRef, loadingRef, atlas, token);
        var waited = 0f;
        while (!load.IsCompleted)
        {
            if (waited >= MediaLoadTimeout) giveUpMedia(string.Format(CultureInfo.InvariantCulture, "still loading after {0:0.#} s", MediaLoadTimeout));
            await FrameTasks.NextFrame(token);
            waited += FrameTime.DeltaTime;
        }
        AssetHandle<IList<object>> handle;
        try
        {
            handle = await load;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            giveUpMedia("failed to load: " + ex.Message);
            return;
        }
        IsMediaRefsLoaded = loadedRef.Value;
        isMediaRefsLoading = loadingRef.Value;
        if (handle.IsValid) mediaRefsHandle = handle;
        // Neither loaded nor loading for another entry: the load failed (the asset layer logged why).
        if (!loadedRef.Value && !loadingRef.Value) giveUpMedia("failed to load");
    }

    // The point stops waiting for its media, logged once per preload.
    private void giveUpMedia(string why)
    {
        if (IsMediaGivenUp) return;
        IsMediaGivenUp = true;
        Debug.LogError(getStamp(false) + " " + MediaLabel + " " + why + "; the dialog goes on without them", this);
    }

    public void waitThenUnloadMediaRefs() => unloadMediaLater(DestroyCancellationToken).Forget(this);

    private async Task unloadMediaLater(CancellationToken token)
    {
        if (!IsMediaRefsLoaded || !mediaRefsHandle.IsValid) return;
        await FrameTasks.Delay(MediaReleaseDelay, token);
        // The media may still be on screen while the container fades them out.
        await FrameTasks.WaitUntil(() => KstQueries.getDialogController()?.DialView?.DialogMediaContainer is not { isFadingOut: true }, token);
        if (chapterControl is { } cc && cc.isDialogActive() && ReferenceEquals(cc.currentMapPassagePoint, this))
        {
            Debug.LogWarning(getStamp(false) + " [DEBUG] Replaying same pp without unloading media refs", this);
            return;
        }
        releaseMedia();
    }

    private void releaseMedia()
    {
        KstAddressables.unloadMediaAsset(MediaLabel, IsMediaRefsLoaded, mediaRefsHandle);
        mediaRefsHandle = default;
        IsMediaRefsLoaded = false;
        // The asset layer skips a load while this flag is set: the next entry must load again.
        loadedRef.Value = false;
    }

    public bool hasZoomFactor(out float factor)
    {
        factor = zoomFactor;
        return overrideZoomFactor;
    }

    public bool hasZoomSpeed(out float speed)
    {
        speed = zoomSpeed;
        return overrideZoomSpeed;
    }

    public bool hasDezoomSpeed(out float speed)
    {
        speed = dezoomSpeed;
        return overrideDezoomSpeed;
    }

    public bool hasMediaFadeOutSpeed(out float speed)
    {
        speed = mediaFadeOutSpeed;
        return overrideMediaFadeOutSpeed;
    }

    public Transform? getCameraDest() => cameraDest;

    /// <summary>The destination nearest the avatar by path length, and that length; null without destinations.</summary>
    public Transform? calcAvatarDestinationPosition(out float distance)
    {
        distance = 0f;
        var avatar = KstQueries.getAvatarController();
        var agent = avatar?.agent;
        if (destinationPositionsContainer is null || destinationPositionsContainer.ChildCount == 0 || agent is null) return null;
        var distances = new float[destinationPositionsContainer.ChildCount];
        var path = new NavMeshPath();
        for (var i = 0; i < distances.Length; i++)
        {
            var candidate = destinationPositionsContainer.GetChild(i);
            agent.CalculatePath(candidate.Position, path);
            // A destination without a path (no corners) cannot win.
            distances[i] = path.Corners.Count == 0 ? float.PositiveInfinity : pathLength(path);
            agent.SetPath(path);
            avatar!.moveAvatar(agent.Transform.Position, false, false, null);
        }
        var best = minValueIndex(distances);
        distance = distances[best];
        return destinationPositionsContainer.GetChild(best);
    }

    public MapProximityObjectDestinationPosition? calcClosestDestPos()
        => calcAvatarDestinationPosition(out _)?.GameObject.GetComponent<MapProximityObjectDestinationPosition>();

    /// <summary>Walks the avatar to the nearest destination, facing the destination's orientation on arrival.</summary>
    public void moveAvatarToClosestDestinationPos(out Transform? destTransform)
    {
        destTransform = calcAvatarDestinationPosition(out _);
        var avatar = KstQueries.getAvatarController();
        if (destTransform is null || avatar is null) return;
        var dest = destTransform.GameObject.GetComponent<MapProximityObjectDestinationPosition>();
        avatar.moveAvatar(destTransform.Position, false, false, dest?.orientation);
        avatar.setupWalking();
        avatar.hideDestHint();
    }

    /// <summary>The length of the agent's current path.</summary>
    public static float getPathDistanceByCorners(NavMeshAgent agent) => pathLength(agent.Path);

    private static float pathLength(NavMeshPath path)
    {
        var corners = path.Corners;
        var length = 0f;
        for (var i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }

    /// <summary>The index of the smallest value; the first wins ties.</summary>
    public static int minValueIndex(IReadOnlyList<float> distances)
    {
        var best = 0;
        for (var i = 1; i < distances.Count; i++)
            if (distances[i] < distances[best]) best = i;
        return best;
    }
}
