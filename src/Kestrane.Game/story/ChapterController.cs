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

    /// <summary>Cleared by the early chapter set-up, set by <see cref="markSetup"/> at the end of the chapter set-up.</summary>
    public bool _setup;

    /// <summary>The section that the next chapter scene entered starts with; null when none is asked.</summary>
    public static DbDialogSection? dialogSetupSection;

    /// <summary>The return dialog after a bad consequence is due.</summary>
    public static bool IsConsBadReturnDialogPending { get; set; }

    /// <summary>Set by the developer set-ups at their early set-up step.</summary>
    public static bool IsNextChapterPending { get; set; }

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
    }

    /// <summary>The chapter-end animation template of that key has finished loading.</summary>
    public virtual bool isChapterEndAnimLoaded(string animName) => false;

    /// <summary>The media catalogue of this chapter scene.</summary>
    public DialogMediaChapterAtlas? dialogMediaChapterAtlas;

    public static bool isChapterSetup() => currentChapter is { IsDestroyed: false, _setup: true };

    public override void build()
    {
        base.build();
        currentChapter = this;
        isChapterOpened = true;
        KstEvents.sendChapterChangedEvt(this);
    }

    public override void destroy()
    {
        base.destroy();
        if (currentChapter == this) currentChapter = null;
        isChapterOpened = false;
        KstEvents.sendChapterUnloadedEvt(thisChapter, thisPerso);
    }

    public override void setup()
    {
        base.setup();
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

    /// <summary>Blends back from the point's camera to the main camera.</summary>
    public virtual void blendToMainCam(float time, bool cut) { }

    /// <summary>The first passage point of this chapter's scene with that type and index, or none.</summary>
    public MapPassagePoint? getPassagePoint(KstPassagePoint.ePassagePointType type, int index)
    {
        foreach (var point in GameObject.FindObjectsOfType<MapPassagePoint>())
            if (point.GameObject.Scene == GameObject.Scene && point.ppType == type && point.ppIndex == index) return point;
        return null;
    }

    /// <summary>Makes <paramref name="mpp"/> the chapter's current passage point, as its visit would.</summary>
    public void debugSetCurrentMapPassagePoint(MapPassagePoint? mpp) => currentMapPassagePoint = mpp;
}
