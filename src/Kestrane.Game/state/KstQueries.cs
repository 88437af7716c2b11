using Kestrane.Platform;
using Kestrane.Platform.Scenes;

/// <summary>The registry of the main scene controllers. A has-flag is set by a registration and never cleared until the load-time reset.</summary>
public static class KstQueries
{
    private static DialogController? _dialogController;
    private static MenuController? _menuController;
    private static LightSwapController? _lightSwapController;
    private static VignettingController? _vignettingController;
    private static AvatarController? _avatarController;
    private static ClepsydreController? _clepsydreController;
    private static UTController? _utController;
    private static LightRecorder? _lightRecorder;
    private static SndController? _sndController;
    private static SceneController? _sceneController;
    private static CarryGlobals? _carryGlobals;
    private static DbDialogAtlas? _dialogAtlas;
    private static bool _isDialogAtlasSet;
    private static bool _hasDialogController, _hasMenuController, _hasLightSwapController, _hasVignettingController, _hasAvatarController,
        _hasClepsydreController, _hasUTController, _hasLightRecorder, _hasSndController, _hasSceneController;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain()
    {
        _dialogController = null; _menuController = null; _lightSwapController = null; _vignettingController = null; _avatarController = null;
        _clepsydreController = null; _utController = null; _lightRecorder = null; _sndController = null; _sceneController = null;
        _hasDialogController = _hasMenuController = _hasLightSwapController = _hasVignettingController = _hasAvatarController = false;
        _hasClepsydreController = _hasUTController = _hasLightRecorder = _hasSndController = _hasSceneController = false;
        _carryGlobals = null;
        _dialogAtlas = null;
        _isDialogAtlasSet = false;
    }

    public static void setDialogController(DialogController? c) { _dialogController = c; _hasDialogController |= c is not null; }
    public static DialogController? getDialogController() => _dialogController;
    public static bool hasDialogController() => _hasDialogController;

    public static void setMenuController(MenuController? c) { _menuController = c; _hasMenuController |= c is not null; }
    public static MenuController? getMenuController() => _menuController;
    public static bool hasMenuController() => _hasMenuController;

    public static void setLightSwapController(LightSwapController? c) { _lightSwapController = c; _hasLightSwapController |= c is not null; }
    public static LightSwapController? getLightSwapController() => _lightSwapController;
    public static bool hasLightSwapController() => _hasLightSwapController;

    public static void setVignettingController(VignettingController? c) { _vignettingController = c; _hasVignettingController |= c is not null; }
    public static VignettingController? getVignettingController() => _vignettingController;
    public static bool hasVignettingController() => _hasVignettingController;

    public static void setAvatarController(AvatarController? c) { _avatarController = c; _hasAvatarController |= c is not null; }
    public static AvatarController? getAvatarController() => _avatarController;
    public static bool hasAvatarController() => _hasAvatarController;

    public static void setClepsydreController(ClepsydreController? c) { _clepsydreController = c; _hasClepsydreController |= c is not null; }
    public static ClepsydreController? getClepsydreController() => _clepsydreController;
    public static bool hasClepsydreController() => _hasClepsydreController;

    public static void setUTController(UTController? c) { _utController = c; _hasUTController |= c is not null; }
    public static UTController? getUTController() => _utController;
    public static bool hasUTController() => _hasUTController;

    public static void setLightRecorder(LightRecorder? c) { _lightRecorder = c; _hasLightRecorder |= c is not null; }
    public static LightRecorder? getLightRecorder() => _lightRecorder;
    public static bool hasLightRecorder() => _hasLightRecorder;

    public static void setSndController(SndController? c) { _sndController = c; _hasSndController |= c is not null; }
    public static SndController? getSndController() => _sndController;
    public static bool hasSndController() => _hasSndController;

    public static void setSceneController(SceneController? c) { _sceneController = c; _hasSceneController |= c is not null; }
    public static SceneController? getSceneController() => _sceneController;
    public static bool hasSceneController() => _hasSceneController;

    public static bool isActiveSceneContains(string text) => SceneManager.ActiveScene.Name.Contains(text, StringComparison.Ordinal);

    /// <summary>The open chapter's character when a chapter is open, otherwise the saved character.</summary>
    public static eMainPerso getCurrentPerso()
    {
        if (ChapterController.isChapterOpened && ChapterController.currentChapter != null) return ChapterController.currentChapter.thisPerso;
        var state = KstSaveManager.getSaveState()
            ?? throw new InvalidOperationException("No chapter is open and no saved game is held, so there is no current character.");
        return state.getCurrentPerso();
    }

    /// <summary>The open chapter's character; a chapter controller must exist.</summary>
    public static eMainPerso getCurrentMainPerso() => getCurrentChapterController().thisPerso;

    public static eMainPerso getOtherPerso(eMainPerso perso) => perso == eMainPerso.asterion ? eMainPerso.thesee : eMainPerso.asterion;

    public static eMainPerso getOtherPerso() => getOtherPerso(getCurrentPerso());

    public static eMainPerso getOtherMainPerso(eMainPerso perso) => perso == eMainPerso.asterion ? eMainPerso.thesee : eMainPerso.asterion;

    public static eMainPerso getOtherMainPerso() => getOtherMainPerso(getCurrentMainPerso());

    /// <summary>The open chapter; a chapter controller must exist.</summary>
    public static eChapter getCurrentChapter() => getCurrentChapterController().thisChapter;

    /// <summary>The open chapter's controller.</summary>
    /// <exception cref="InvalidOperationException">No chapter controller exists.</exception>
    public static ChapterController getCurrentChapterController() => ChapterController.currentChapter
        ?? throw new InvalidOperationException("No chapter controller exists; the open chapter's character and chapter are asked for outside a chapter.");

    /// <summary>Adds 1 to the character's transformation level and keeps its transformation item in step.</summary>
    public static void incrementTransfoLevel(eMainPerso perso)
    {
        var state = requireSaveState();
        var level = state.getTransfoLevel(perso) + 1;
        if (perso == eMainPerso.thesee) state.saveData.currentTheseeTransfo = level;
        else state.saveData.currentAsterionTransfo = level;
        state.addTransfoEvent(perso, level);
    }

    /// <summary>Developer tool: both levels back to 0, then <paramref name="transfoNb"/> increments of a character drawn at random.</summary>
    public static void debugSimulateTransfoLevels(int transfoNb)
    {
        var state = requireSaveState();
        state.saveData.currentTheseeTransfo = 0;
        state.saveData.currentAsterionTransfo = 0;
        state.addTransfoEvent(eMainPerso.thesee, 0);
        state.addTransfoEvent(eMainPerso.asterion, 0);
        for (var i = 0; i < transfoNb; i++) incrementTransfoLevel(Random.Shared.Next(2) == 0 ? eMainPerso.thesee : eMainPerso.asterion);
    }

    public static void setCarryGlobals(CarryGlobals? carryGlobals) => _carryGlobals = carryGlobals;

    /// <summary>The dialog database, taken from the carried globals on the first call and cached.</summary>
    /// <exception cref="InvalidOperationException">No carrier has registered before the first call.</exception>
    public static DbDialogAtlas? getDialogAtlas()
    {
        if (_isDialogAtlasSet) return _dialogAtlas;
        if (_carryGlobals == null) throw new InvalidOperationException("No CarryGlobals has registered; the dialog database is asked for before its carrier exists.");
        _dialogAtlas = _carryGlobals.DialogAtlas;
        _isDialogAtlasSet = true;
        return _dialogAtlas;
    }

    private static KstSaveState requireSaveState() => KstSaveManager.getSaveState()
        ?? throw new InvalidOperationException("No saved game is held.");
}
