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

    public GameObject? MapLayer => mapLayer;

    public MapBackgroundController? MapBackgroundController => mapBackgroundController;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        currentChapter = null;
        isChapterOpened = false;
        IsNextChapterPending = false;
    }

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

    /// <summary>True shows the map elements (the background's scan resumes); false hides them.</summary>
    public void toggleMapVisibility(bool setVisible)
    {
        if (mapBackgroundController is null) return;
        if (setVisible) mapBackgroundController.enableMap();
        else mapBackgroundController.disableMap();
    }

    /// <summary>A next chapter has been asked for and is not entered yet.</summary>
    public static bool IsNextChapterPending;

    /// <summary>The next chapter scene of this chapter sets itself up for a light transition.</summary>
    public virtual void setupForTransition() { }
}
