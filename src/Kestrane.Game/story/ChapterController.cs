using Kestrane.Platform.Cameras;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Scenes;

/// <summary>The controller of the open chapter scene.</summary>
public class ChapterController : KstObject
{
    /// <summary>The chapter controller of the open chapter scene; none before the first chapter and between chapters.</summary>
    public static ChapterController? currentChapter;

    /// <summary>True while a chapter controller exists.</summary>
    public static bool isChapterOpened;

    /// <summary>The chapter of this chapter scene.</summary>
    public eChapter thisChapter;

    /// <summary>The main character of this chapter scene.</summary>
    public eMainPerso thisPerso;

    /// <summary>The chapter's map layer, the local space of the saved avatar positions.</summary>
    public GameObject? mapLayer;

    /// <summary>The chapter's map background.</summary>
    public MapBackgroundController? mapBackgroundController;

    /// <summary>The chapter's authored data.</summary>
    public ChapterData? chapterData;

    /// <summary>The chapter has no dialogs: the points do not look theirs up.</summary>
    public bool isDialogsMissing;

    /// <summary>The chapter's navigation surface; its height is the avatar's walking height.</summary>
    public NavMeshSurface? navMeshSurface;

    /// <summary>The map's tuning.</summary>
    public MapMainSettings? settings;

    /// <summary>The avatar's facing on a dialog entry.</summary>
    public AvatarSymbol.eAvatarOrientation avatarOrientation;

    /// <summary>The chapter's media catalogue.</summary>
    public DialogMediaChapterAtlas? dialogMediaChapterAtlas;

    /// <summary>Cleared by the early chapter set-up, set by <see cref="markSetup"/> at the end of the chapter set-up.</summary>
    public bool _setup;

    /// <summary>The reaction point whose dialog runs or is coming.</summary>
    public MapReactionPoint? currentMapReactionPoint;

    public bool hasCurrentMapPpDuringBackOrDestr;

    public MapPassagePoint? currentMapPassagePointDuringBackOrDestr;

    public MapPassagePoint[] pps = [];

    public MapReactionPoint[] prs = [];

    public VirtualCamera? vCam;

    public CameraAvatar? cameraAvatar;

    public VirtualCamera? ppVCam;

    public CameraPp? cameraPp;

    /// <summary>The chapter-entry zoom has finished.</summary>
    public bool IsFirstMapZoomDone { get; set; }

    /// <summary>The avatar may take taps on a chapter entry.</summary>
    public bool IsAvatarRdyOnChapterEnter { get; set; } = true;

    /// <summary>A dezoom is running.</summary>
    public bool IsDezoomingMap { get; set; }

    public ChapterData? ChapterData => chapterData;

    public bool IsDialogsMissing => isDialogsMissing;

    public NavMeshSurface? NavMeshSurface => navMeshSurface;

    public MapMainSettings? Settings => settings;

    /// <summary>The section that the next chapter scene entered starts with; null when none is asked.</summary>
    public static DbDialogSection? dialogSetupSection;

    /// <summary>The return dialog after a bad consequence is due.</summary>
    public static bool IsConsBadReturnDialogPending { get; set; }

    /// <summary>Set by the developer set-ups at their early set-up step.</summary>
    public static bool IsNextChapterPending { get; set; }

    /// <summary>The end credits run.</summary>
    public static bool IsDuringEndCredits { get; set; }

    /// <summary>Speed of the media fade-out when a dialog's media leave the screen.</summary>
    public float CurrentMediaFadeOutSpeed { get; set; }

    /// <summary>The point whose dialog runs or is coming.</summary>
    public MapPassagePoint? currentMapPassagePoint;

    /// <summary>The dialog coming at the current point is its back or destroyed dialog.</summary>
    public bool isDialogIncomingBackOrDestr;

    /// <summary>Set by the consequence action once it has placed the avatar for the chapter's set-up.</summary>
    public bool isAvatarTeleportedForSetup;

    private bool _isDialogIncoming;

    public GameObject? MapLayer => mapLayer;

    /// <summary>The chapter uid of this chapter and character, such as "ch1_the".</summary>
    public string Uid => KstEnums.chAndMainPersoToLabel(thisChapter, thisPerso);

    public MapBackgroundController? MapBackgroundController => mapBackgroundController;

    public bool hasCurrentMapPp => currentMapPassagePoint is not null;

    /// <summary>A point dialog is requested and not started yet; mirrored into the saved game when one is held.</summary>
    public bool IsDialogIncoming
    {
        get => _isDialogIncoming;
        set
        {
            _isDialogIncoming = value;
            if (KstSaveManager.manager.hasSave()) KstSaveManager.getSaveState()!.saveData.isIncomingDialog = value;
        }
    }

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        currentChapter = null;
        isChapterOpened = false;
        IsNextChapterPending = false;
        dialogSetupSection = null;
        IsConsBadReturnDialogPending = false;
        IsDuringEndCredits = false;
    }

    /// <summary>The chapter-end animation template of that key has finished loading.</summary>
    public virtual bool isChapterEndAnimLoaded(string animName) => false;

    public static bool isChapterSetup() => currentChapter is { IsDestroyed: false, _setup: true };

    public override void build()
    {
        base.build();
        IsFirstMapZoomDone = false;
        IsAvatarRdyOnChapterEnter = true;
        collectPoints();
        currentChapter = this;
        isChapterOpened = true;
        dialogMediaChapterAtlas?.OnEnable();
        KstEvents.sendChapterChangedEvt(this);
    }

    public override void destroy()
    {
        base.destroy();
        if (currentChapter == this) currentChapter = null;
        isChapterOpened = false;
        dialogMediaChapterAtlas?.clearAssetsLists(thisChapter, thisPerso);
        KstEvents.sendChapterUnloadedEvt(thisChapter, thisPerso);
    }

    public override void setup()
    {
        base.setup();
        // The scene's later objects may not exist yet when this one is built.
        collectPoints();
        findCameras();
        if (hasSwapControl) swapControl!.forceAtLightState(getChapterLightState());
    }

    /// <summary>The light state of this chapter's character.</summary>
    public eLightState getChapterLightState() => KstQueries.getLightStateByPerso(thisPerso);

    public override void setupChapterEarly()
    {
        base.setupChapterEarly();
        _setup = false;
    }

    public override void setupChapter()
    {
        base.setupChapter();
        markSetup();
    }

    public override void setupChapterLate()
    {
        base.setupChapterLate();
        if (hasAvatarControl) avatarControl!.showAvatar(false);
        ScreenLoading.hideLoadingScreen();
        KstSaveManager.manager.setVolatileState(false);
        KstSaveManager.manager.save(true);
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

    /// <summary>Sets the open chapter up from the saved game. A saved chapter or character other than this scene's is an
    /// error; without a saved game the chapter takes its default set-up.</summary>
    public virtual void setupFromSaveState()
    {
        if (!KstSaveManager.manager.hasSave())
        {
            Debug.LogError(getStamp(false) + " Save state fallback", this);
            return;
        }
        var state = KstSaveManager.getSaveState()!;
        if (state.getCurrentChapter() != thisChapter || state.getCurrentPerso() != thisPerso)
            Debug.LogError(getStamp(false) + " the saved game is at " + KstEnums.chAndMainPersoToLabel(state.getCurrentChapter(), state.getCurrentPerso())
                + " but this chapter is " + KstEnums.chAndMainPersoToLabel(thisChapter, thisPerso), this);
    }

    /// <summary>True shows the map elements (the background's scan resumes); false hides them.</summary>
    public void toggleMapVisibility(bool setVisible)
    {
        if (mapBackgroundController is null) return;
        if (setVisible) mapBackgroundController.enableMap();
        else mapBackgroundController.disableMap();
    }

    /// <summary>The next chapter scene of this chapter sets itself up for a light transition.</summary>
    public virtual void setupForTransition() { }

    /// <summary>Asks that the next chapter scene entered starts <paramref name="section"/>.</summary>
    public static void setupForDialog(DbDialogSection? section) => dialogSetupSection = section;

    /// <summary>A point dialog is incoming or the dialog controller runs a dialog.</summary>
    public virtual bool isDialogActive() => IsDialogIncoming || KstQueries.getDialogController() is { ActiveDialog: true };

    /// <summary>The line (or choice) the player leaves; true when a next-chapter event took over the flow.</summary>
    public virtual bool onLineEnded(DbDialogLine? line) => false;

    /// <summary>A touched choice, after it was saved.</summary>
    public virtual void onChoiceMade(KstDialogChoice.eDialogChoice choice, KstPassagePoint pp, int section, DbDialogChoice? dbDialogChoice) =>
        onLineEnded(dbDialogChoice);

    /// <summary>The natural end of a dialog; the head still addresses its last line.</summary>
    public virtual void onDialogEnded(DialogLineHead lineHead) { }

    /// <summary>The first passage point of this chapter with that type and index, or null.</summary>
    public MapPassagePoint? getPassagePoint(KstPassagePoint.ePassagePointType type, int index)
    {
        foreach (var pp in pps)
            if (pp.ppType == type && pp.ppIndex == index) return pp;
        return null;
    }

    /// <summary>The first reaction point of this chapter with that index, or null.</summary>
    public MapReactionPoint? getReactionPoint(int index)
    {
        foreach (var pr in prs)
            if (pr.prIndex == index) return pr;
        return null;
    }

    public MapPassagePoint[] getPps() => pps;

    /// <summary>The teleport-target position of the lowest-index unvisited ppo other than ppo 0; none when every one is visited.</summary>
    public System.Numerics.Vector3? getCristalTrailDest()
    {
        MapPassagePoint? best = null;
        foreach (var pp in pps)
            if (pp.IsPpo && !pp.IsPpo0 && !pp.IsVisited && (best is null || pp.ppIndex < best.ppIndex)) best = pp;
        if (best is null) return null;
        return best.teleportTarget is not null ? best.teleportTarget.Position : best.Transform.Position;
    }

    /// <summary>The avatar entered a point's zone; returns the dialog id requested, empty when none.</summary>
    public virtual string onEnterProxObject(MapProximityObject prox, AvatarController.eDialogLocker lockDialog) => "";

    /// <summary>Starts loading one chapter-end animation.</summary>
    public virtual void loadChapterEndAnimation(string animName) { }

    /// <summary>Releases one chapter-end animation.</summary>
    public virtual void unloadChapterEndAnimation(string animName) { }

    /// <summary>Asks for the next chapter of that label.</summary>
    public virtual void handleNextChapterEvt(string chapterLabel) { }

    public void setCurrentMapPassagePointDuringBackOrDestr(MapPassagePoint? mpp)
    {
        currentMapPassagePointDuringBackOrDestr = mpp;
        hasCurrentMapPpDuringBackOrDestr = mpp is not null;
    }

    /// <summary>The point camera stops following, its priority drops so that the main camera is live; with
    /// <paramref name="cut"/> the main camera jumps to the avatar.</summary>
    public virtual void blendToMainCam(float time, bool cut)
    {
        cameraPp?.setupTarget(null, time, false);
        cameraPp?.disable();
        if (cut) cameraAvatar?.cutToTarget();
    }

    /// <summary>The point camera follows <paramref name="target"/> and becomes live over <paramref name="time"/> seconds.</summary>
    public virtual void blendToPpCam(Transform? target, float time, bool cut)
    {
        cameraPp?.setupTarget(target, time, cut);
        cameraPp?.enable();
    }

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

    private void findCameras()
    {
        var main = GameObject.FindWithTag("MainVCam");
        vCam = main?.GetComponent<VirtualCamera>();
        cameraAvatar = main?.GetComponent<CameraAvatar>();
        var pp = GameObject.FindWithTag("PpVCam");
        ppVCam = pp?.GetComponent<VirtualCamera>();
        cameraPp = pp?.GetComponent<CameraPp>();
    }

    /// <summary>Makes <paramref name="mpp"/> the chapter's current passage point, as its visit would.</summary>
    public void debugSetCurrentMapPassagePoint(MapPassagePoint? mpp) => currentMapPassagePoint = mpp;
}
