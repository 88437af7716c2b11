using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Light.Crystal;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Media;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Story;

/// <summary>
/// The controller of the open chapter scene: the root of the chapter's map, reachable through <see cref="currentChapter"/>.
/// It sets the freshly loaded chapter up (from the saved game, for a dialog or after a character swap), turns point
/// entries into dialog requests, runs the events of finished dialog lines and gives the map back at each dialog end.
/// </summary>
public partial class ChapterController : KstObject, KstSwapEventCatcher
{
    public enum ChapterControllerSetupType
    {
        NONE = 0,
        DIALOG = 1,
        TRANSITION = 2,
    }

    public const string StaticStamp = "ChapterController::";

    /// <summary>The chapter controller of the open chapter scene; none before the first chapter and between chapters.</summary>
    public static ChapterController? currentChapter;

    /// <summary>True while a chapter controller exists.</summary>
    public static bool isChapterOpened;

    /// <summary>How the next chapter scene sets itself up; the first request wins until a late set-up uses it.</summary>
    public static ChapterControllerSetupType _setupType;

    /// <summary>The section a dialog entry launches.</summary>
    public static DbDialogSection? _dialogSectionTarget;

    /// <summary>A next-chapter event was handled and the next chapter has not yet reset its points.</summary>
    public static bool IsNextChapterPending { get; set; }

    /// <summary>The end screen was opened by the end event.</summary>
    public static bool IsDuringEndCredits { get; set; }

    /// <summary>The return dialog after a bad consequence is due (within one transition entry).</summary>
    public static bool IsConsBadReturnDialogPending { get; set; }

    // Authored on the chapter scene.
    public eChapter thisChapter;
    public eMainPerso thisPerso;
    public ChapterData? chapterData;
    public bool isDialogsMissing;
    /// <summary>The chapter's map layer, the local space of the saved avatar positions.</summary>
    public GameObject? mapLayer;
    public MapBackgroundController? mapBackgroundController;
    public GameObject? mapElements;
    /// <summary>The chapter's navigation surface; its height is the avatar's walking height.</summary>
    public NavMeshSurface? navMeshSurface;
    public MapMainSettings? settings;
    /// <summary>The avatar's facing on a dialog entry.</summary>
    public AvatarSymbol.eAvatarOrientation avatarOrientation;
    /// <summary>The chapter's media catalogue.</summary>
    public DialogMediaChapterAtlas? dialogMediaChapterAtlas;
    /// <summary>The ambience of the chapter's map, which the sound hub's map source takes when the chapter is set up.</summary>
    public Kestrane.Platform.Audio.AudioClip? mapAmbience;

    // Run-time state.
    public readonly Dictionary<string, bool> isChapterEndAnimationLoading = [];
    public readonly Dictionary<string, bool> isChapterEndAnimationLoaded = [];
    public readonly Dictionary<string, AssetHandle> chapterEndAnimationHandles = [];
    public bool isTransfo1IllusLoading, isTransfo1IllusLoaded;
    public AssetHandle<Sprite> transfo1IllusHandle;
    public bool isPortraitLoading, isPortraitLoaded;
    public AssetHandle<GameObject> portraitHandle;
    private bool isDialogIncoming;
    /// <summary>Raised by a passage point that launches its back or destroyed dialog itself; lowered at every dialog end.</summary>
    public bool isDialogIncomingBackOrDestr;
    public bool hasCurrentMapPp, hasCurrentMapPpDuringBackOrDestr;
    /// <summary>The set-up teleport already happened in this scene.</summary>
    public bool isAvatarTeleportedForSetup;
    /// <summary>The reaction point whose dialog is coming or running.</summary>
    public MapReactionPoint? currentMapReactionPoint;
    public MapPassagePoint[] pps = [];
    public MapReactionPoint[] prs = [];
    /// <summary>Cleared by the early set-up, set by <see cref="markSetup"/>.</summary>
    public bool _setup;
    public bool isSetupFromSaveState;
    public VirtualCamera? vCam;
    public CameraAvatar? cameraAvatar;
    public Camera? animCam;
    public float camSize;
    public VirtualCamera? ppVCam;
    public CameraPp? cameraPp;
    public bool isMapZoomed;
    public float currentZoomFactor = 1f, currentZoomSpeed = 1f, currentDezoomSpeed = 1f;
    public MapPassagePoint? currentMapPassagePoint;
    public MapPassagePoint? currentMapPassagePointDuringBackOrDestr;
    private bool holdsCameraCapture;

    public ChapterController() => IsAvatarRdyOnChapterEnter = true;

    /// <summary>The chapter-entry zoom has finished.</summary>
    public bool IsFirstMapZoomDone { get; set; }

    /// <summary>False from the start of a dialog entry of chapters 1 to 5 until its entry dialog is about to launch.</summary>
    public bool IsAvatarRdyOnChapterEnter { get; set; }

    /// <summary>A dezoom is running.</summary>
    public bool IsDezoomingMap { get; set; }

    public float CurrentMediaFadeOutSpeed { get; set; }

    public eMainPerso ThisMainPerso => thisPerso;
    public ChapterData? ChapterData => chapterData;
    public bool IsDialogsMissing => isDialogsMissing;
    public GameObject? MapLayer => mapLayer;
    public MapBackgroundController? MapBackgroundController => mapBackgroundController;
    public NavMeshSurface? NavMeshSurface => navMeshSurface;
    public MapMainSettings? Settings => settings;
    public string Uid => getChapterId();

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        currentChapter = null;
        isChapterOpened = false;
        _setupType = ChapterControllerSetupType.NONE;
        _dialogSectionTarget = null;
        IsNextChapterPending = false;
        IsDuringEndCredits = false;
        IsConsBadReturnDialogPending = false;
    }

    public static string getStaticStamp() => StaticStamp;

    /// <summary>Stores the request unless one is pending: a pending request is never overwritten.</summary>
    public static void setSetupType(ChapterControllerSetupType newType)
    {
        if (_setupType != ChapterControllerSetupType.NONE)
        {
            Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0}Chapter setup is at {1}, can't override with {2}", getStaticStamp(), _setupType, newType));
            return;
        }
        _setupType = newType;
    }

    /// <summary>Asks that the next chapter scene entered launches <paramref name="section"/> at its ppo 0.</summary>
    public static void setupForDialog(DbDialogSection? section)
    {
        setSetupType(ChapterControllerSetupType.DIALOG);
        _dialogSectionTarget = section;
    }

    /// <summary>Asks that the next chapter scene entered sets itself up after a character swap.</summary>
    public virtual void setupForTransition() => setSetupType(ChapterControllerSetupType.TRANSITION);

    /// <summary>The open chapter is set up.</summary>
    public static bool isChapterSetup() => currentChapter is { IsDestroyed: false, _setup: true };

    public bool isChapter0() => thisChapter == eChapter.zero;

    public string getChapterId() => KstEnums.chAndMainPersoToLabel(thisChapter, thisPerso);

    public eLightState getChapterLightState() => thisPerso == eMainPerso.thesee ? eLightState.JOUR : eLightState.NUIT;

    /// <summary>A point dialog is incoming or mirrored into the saved game.</summary>
    public bool IsDialogIncoming
    {
        get => isDialogIncoming;
        set
        {
            isDialogIncoming = value;
            if (KstSaveManager.manager.hasSave()) KstSaveManager.getSaveState()!.saveData.isIncomingDialog = value;
        }
    }

    /// <summary>The passage point whose first-visit or timeline dialog is coming or running; mirrored as the saved current point.</summary>
    public MapPassagePoint? CurrentMapPassagePoint
    {
        get => currentMapPassagePoint;
        set
        {
            currentMapPassagePoint = value;
            hasCurrentMapPp = value is not null;
            if (value is not null)
                CurrentMediaFadeOutSpeed = value.hasMediaFadeOutSpeed(out var speed) ? speed : mediaFadeOutAnimSpeed();
            if (KstSaveManager.manager.hasSave())
                KstSaveManager.getSaveState()!.setCurrentPp(thisPerso,
                    value is null ? null : new KstPassagePoint(thisChapter, thisPerso, value.ppType, value.ppIndex));
        }
    }

    public MapPassagePoint? CurrentMapPassagePointDuringBackOrDestr
    {
        get => currentMapPassagePointDuringBackOrDestr;
        set => setCurrentMapPassagePointDuringBackOrDestr(value);
    }

    public void setCurrentMapPassagePoint(MapPassagePoint? mpp) => CurrentMapPassagePoint = mpp;

    public void debugSetCurrentMapPassagePoint(MapPassagePoint? mpp) => CurrentMapPassagePoint = mpp;

    public void setCurrentMapPassagePointDuringBackOrDestr(MapPassagePoint? mpp)
    {
        currentMapPassagePointDuringBackOrDestr = mpp;
        hasCurrentMapPpDuringBackOrDestr = mpp is not null;
    }

    public override string getStamp(bool showFrame = false) => base.getStamp(showFrame) + " (" + getChapterId() + ")";

    public override void build()
    {
        base.build();
        if (!isDialogsMissing && KstQueries.hasCarryGlobals() && KstQueries.getDialogAtlas() is { } atlas && atlas.getChapter(thisPerso, thisChapter) is null)
        {
            Debug.LogWarning(getStamp() + " The dialog database has no dialogs for this chapter: its map plays without dialogs", this);
            isDialogsMissing = true;
        }
        IsFirstMapZoomDone = false;
        IsAvatarRdyOnChapterEnter = true;
        collectPoints();
        currentChapter = this;
        isChapterOpened = true;
        dialogMediaChapterAtlas?.OnEnable();
        KstEvents.sendChapterChangedEvt(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Kestrane.Platform.Rendering.SpriteAtlasManager.AtlasRequested += onAtlasRequested;
    }

    protected override void OnDisable()
    {
        Kestrane.Platform.Rendering.SpriteAtlasManager.AtlasRequested -= onAtlasRequested;
        base.OnDisable();
    }

    // Every atlas is bound when its sprites load: a late request means a stale atlas cache.
    private void onAtlasRequested(string atlasName, Action<Kestrane.Platform.Rendering.SpriteAtlas> bind)
        => Debug.LogError(getStamp() + " atlas requested: " + atlasName + " but couldn't be found, try clearing atlas cache", this);

    public override void setupEarly()
    {
        base.setupEarly();
        _setup = false;
    }

    public override void setup()
    {
        base.setup();
        KstCristal.isLastCristalSuccessful = true;
        // Objects later in the scene may not have been built when this one was.
        collectPoints();
        if (IsNextChapterPending) resetPointsForNextChapter();
        KstCristal.isLastCristalSuccessful = true;
        findCameras();
        if (hasSwapControl) swapControl!.forceAtLightState(getChapterLightState());
        if (hasSndControl && KstSaveManager.manager.hasSave())
            sndControl!.getSoundMap()?.callSnapshot(KstSaveManager.getSaveState()!.isBadCons(thisPerso)
                ? SndActMap.MapSnapshotStates.BAD_MAP : SndActMap.MapSnapshotStates.MAP_FOCUS);
        if (hasDialControl && !dialControl!.hasSurpPoolsOf(thisChapter) && !isDialogsMissing) dialControl.initSurpPoolChecking();
    }

    public override void setupDebug()
    {
        base.setupDebug();
        if (!hasVignControl) return;
        vignControl!.startVignetting();
        vignControl.showVignetting();
    }

    public override void destroy()
    {
        base.destroy();
        if (holdsCameraCapture) WebcamBridge.removeLocker(this);
        holdsCameraCapture = false;
        dialogMediaChapterAtlas?.clearAssetsLists(thisChapter, thisPerso);
        // Its subscription to the unload event would keep the catalogue, and all it lists, for the rest of the run.
        dialogMediaChapterAtlas?.OnDisable();
        restoreCameraSizes();
        if (currentChapter == this) currentChapter = null;
        isChapterOpened = false;
        KstEvents.sendChapterUnloadedEvt(thisChapter, thisPerso);
    }

    /// <summary>Records this chapter and character as the saved game's current ones and marks the chapter set up.</summary>
    public void markSetup()
    {
        if (KstSaveManager.manager.hasSave())
        {
            var state = KstSaveManager.getSaveState()!;
            state.saveData.currentChapter = thisChapter;
            state.saveData.currentPerso = thisPerso;
        }
        _setup = true;
    }

    /// <summary>True resumes the background's tile scan and shows the map elements; false pauses and hides them.</summary>
    public void toggleMapVisibility(bool setVisible)
    {
        if (mapBackgroundController is not null)
        {
            if (setVisible) mapBackgroundController.enableMap();
            else mapBackgroundController.disableMap();
        }
        toggleMapElements(setVisible);
    }

    public void toggleMapElements(bool show) => mapElements?.SetActive(show);

    public MapPassagePoint? getPassagePoint(KstPassagePoint.ePassagePointType type, int index)
    {
        if (findPassagePoint(type, index) is { } found) return found;
        if (_setup) return null;
        // Before set-up the points built after this controller are not collected yet.
        collectPoints();
        return findPassagePoint(type, index);
    }

    private MapPassagePoint? findPassagePoint(KstPassagePoint.ePassagePointType type, int index)
    {
        foreach (var pp in pps)
            if (pp.ppType == type && pp.ppIndex == index) return pp;
        return null;
    }

    public MapReactionPoint? getReactionPoint(int index)
    {
        foreach (var pr in prs)
            if (pr.prIndex == index) return pr;
        return null;
    }

    public MapPassagePoint[] getPps() => pps;

    public List<MapPassagePoint> getUnvisitedPps(bool ignorePpo0) => pps.Where(p => !p.IsVisited && !(ignorePpo0 && p.IsPpo0)).ToList();

    public List<MapPassagePoint> getVisitedPps(bool ignorePpo0) => pps.Where(p => p.IsVisited && !(ignorePpo0 && p.IsPpo0)).ToList();

    /// <summary>The teleport-target position of the lowest-index unvisited ppo other than ppo 0; none when every one is visited.</summary>
    public Vector3? getCristalTrailDest()
    {
        MapPassagePoint? best = null;
        foreach (var pp in getUnvisitedPps(true))
            if (pp.IsPpo && (best is null || pp.ppIndex < best.ppIndex)) best = pp;
        if (best is null) return null;
        return best.teleportTarget is not null ? best.teleportTarget.Position : best.Transform.Position;
    }

    /// <summary>A point dialog is incoming or the dialog controller runs a dialog.</summary>
    public virtual bool isDialogActive()
    {
        if (isDialogIncoming) return true;
        var dialog = dialControl ?? KstQueries.getDialogController();
        return dialog is { ActiveDialog: true };
    }

    private float mediaFadeOutAnimSpeed() => (dialControl ?? KstQueries.getDialogController())?.settings.mediaFadeOutAnimSpeed ?? 0f;

    private MapPassagePoint? ppo0() => getPassagePoint(KstPassagePoint.ePassagePointType.ppo, 0);

    // Under a bad consequence the map is hidden and scans nothing: there is nothing to wait for.
    private bool isMapReady() => mapBackgroundController is null || (!mapBackgroundController.isLoadingSprites && mapBackgroundController.isOneScanDone)
        || saveState()?.isBadCons(thisPerso) == true;

    private void hideLoadingWhenMapReady() => waitAtMostThenDoAction(isMapReady, "The map of " + getChapterId(), ScreenLoading.hideLoadingScreen, DestroyCancellationToken);

    private static KstSaveState? saveState() => KstSaveManager.getSaveState();

    private void collectPoints()
    {
        if (mapLayer is null) return;
        var ppList = new List<MapPassagePoint>();
        var prList = new List<MapReactionPoint>();
        foreach (var child in mapLayer.Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            ppList.AddRange(child.GameObject.GetComponentsInChildren<MapPassagePoint>());
            prList.AddRange(child.GameObject.GetComponentsInChildren<MapReactionPoint>());
        }
        pps = ppList.ToArray();
        prs = prList.ToArray();
    }
}
