using System.Globalization;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.Sound;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Capture;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Services;

namespace Kestrane.Game.State;

/// <summary>
/// The registry of the main scene controllers and the questions every subsystem shares: playing chapter and character,
/// light state and colour of a character, locale, camera, device, scenes, carried data, game start. A has-flag is set
/// by a registration and never cleared until the load-time reset.
/// </summary>
public static class KstQueries
{
    /// <summary>Tutorial step: before or after the end of Thesee's ppf 1 of chapter 0.</summary>
    public enum eTutoStep
    {
        pre_ch0_the_ppf1_end = 0,
        post_ch0_the_ppf1_end = 1,
    }

    public const int RefScreenWidth = 2048;
    public const int RefScreenHeight = 3330;

    public const string EnLocaleCode = "en";
    public const string FrLocaleCode = "fr";
    public const string DeLocaleCode = "de";
    public const string PtLocaleCode = "pt";
    public const string RuLocaleCode = "ru";

    /// <summary>Preference key of the selected locale's code; written at each change, read by nothing.</summary>
    public const string LocalePrefKey = "locale";

    public const string gameEndCond = "game_end";
    public const string lightLockOnCond = "lightlock_on";
    public const string lightLockOffCond = "lightlock_off";

    private const string CameraPermissionRequesterName = "~cameraPermissionRequester";

    public static eTutoStep tutoStep;

    /// <summary>The developer overlay has been opened once.</summary>
    public static bool hasDebugActivated;

    private static DialogController? _dialogController;
    private static MenuController? _menuController;
    private static LightSwapController? _lightSwapController;
    private static VignettingController? _vignettingController;
    private static AvatarController? _avatarController;
    private static ClepsydreController? _clepsydreController;
    private static UTController? _utController;
    private static LightRecorder? _lightRecorder;
    private static SndController? _sndController;
    private static SndHear? _sndHear;
    private static SceneController? _sceneController;
    private static bool _hasDialogController, _hasMenuController, _hasLightSwapController, _hasVignettingController, _hasAvatarController,
        _hasClepsydreController, _hasUTController, _hasLightRecorder, _hasSndController, _hasSndHear, _hasSceneController;

    private static bool _hasCameraPermissionSolved;
    private static bool _hasCameraPermission;
    private static bool? _hasCamera;
    private static bool _isUsingCamera;

    private static CarryGlobals? _carryGlobals;
    private static DbDialogAtlas? _dialogAtlas;
    private static bool _isDialogAtlasSet;
    private static InterChapterData? _interChapterData;
    private static bool _isInterChapterDataSet;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain()
    {
        _dialogController = null; _menuController = null; _lightSwapController = null; _vignettingController = null; _avatarController = null;
        _clepsydreController = null; _utController = null; _lightRecorder = null; _sndController = null; _sndHear = null; _sceneController = null;
        _hasDialogController = _hasMenuController = _hasLightSwapController = _hasVignettingController = _hasAvatarController = false;
        _hasClepsydreController = _hasUTController = _hasLightRecorder = _hasSndController = _hasSndHear = _hasSceneController = false;
        _hasCameraPermissionSolved = false;
        _hasCameraPermission = false;
        _hasCamera = null;
        _isUsingCamera = false;
        tutoStep = eTutoStep.pre_ch0_the_ppf1_end;
        hasDebugActivated = false;
        _carryGlobals = null;
        _dialogAtlas = null;
        _isDialogAtlasSet = false;
        _interChapterData = null;
        _isInterChapterDataSet = false;
    }

    // ---- Registry ----

    public static void setDialogController(DialogController? c) { _dialogController = c; _hasDialogController |= c is not null; }
    public static DialogController? getDialogController() => _dialogController;
    public static bool hasDialogController() => _hasDialogController;

    // The registered references, read directly; each is absent until its controller has registered.
    public static MenuController? menuController => _menuController;
    public static SndController? sndController => _sndController;
    public static LightSwapController? lightSwapController => _lightSwapController;
    public static AvatarController? avatarController => _avatarController;
    public static VignettingController? vignController => _vignettingController;
    public static bool hasVignController() => _hasVignettingController;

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

    // The listener has no getter: only its presence is asked.
    public static void setSndHear(SndHear? c) { _sndHear = c; _hasSndHear |= c is not null; }
    public static bool hasSndHear() => _hasSndHear;

    public static void setSceneController(SceneController? c) { _sceneController = c; _hasSceneController |= c is not null; }
    public static SceneController? getSceneController() => _sceneController;
    public static bool hasSceneController() => _hasSceneController;

    // ---- Characters and chapters ----

    /// <summary>The open chapter controller's character; a chapter controller must exist.</summary>
    /// <exception cref="InvalidOperationException">When no chapter controller exists.</exception>
    public static eMainPerso getCurrentMainPerso() => requireChapter().thisPerso;

    /// <summary>The open chapter's character when a chapter is open, otherwise the saved character.</summary>
    /// <exception cref="InvalidOperationException">When no chapter is open and no saved game is held.</exception>
    public static eMainPerso getCurrentPerso()
    {
        if (ChapterController.isChapterOpened && ChapterController.currentChapter != null) return ChapterController.currentChapter.thisPerso;
        return requireSaveState().getCurrentPerso();
    }

    public static eMainPerso getOtherPerso(eMainPerso perso) => perso == eMainPerso.asterion ? eMainPerso.thesee : eMainPerso.asterion;

    public static eMainPerso getOtherPerso() => getOtherPerso(getCurrentPerso());

    public static eMainPerso getOtherMainPerso(eMainPerso perso) => perso == eMainPerso.asterion ? eMainPerso.thesee : eMainPerso.asterion;

    public static eMainPerso getOtherMainPerso() => getOtherMainPerso(getCurrentMainPerso());

    /// <summary>The open chapter controller's chapter; a chapter controller must exist.</summary>
    /// <exception cref="InvalidOperationException">When no chapter controller exists.</exception>
    public static eChapter getCurrentChapter() => requireChapter().thisChapter;

    public static ChapterController? getCurrentChapterController() => ChapterController.currentChapter;

    public static bool isChapterLoaded() => ChapterController.isChapterOpened;

    public static bool isChapter0Loaded() => ChapterController.isChapterOpened && ChapterController.currentChapter is { thisChapter: eChapter.zero };

    public static bool isStartingMenu() => !ChapterController.isChapterOpened;

    public static eLightState getLightStateByPerso(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => eLightState.JOUR,
        eMainPerso.asterion => eLightState.NUIT,
        _ => eLightState.NONE,
    };

    /// <exception cref="ArgumentOutOfRangeException">When the character is neither thesee nor asterion.</exception>
    public static Color getPersoColor(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => Color.White,
        eMainPerso.asterion => Color.Black,
        _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
    };

    /// <summary>The colour of the current character.</summary>
    public static Color getPersoColor() => getPersoColor(getCurrentPerso());

    /// <exception cref="ArgumentOutOfRangeException">When the character is neither thesee nor asterion.</exception>
    public static Color getPersoReverseColor(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => Color.Black,
        eMainPerso.asterion => Color.White,
        _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
    };

    private static ChapterController requireChapter()
        => ChapterController.currentChapter ?? throw new InvalidOperationException(getStamp() + "no chapter controller: no chapter is open.");

    // ---- Locale ----

    /// <summary>The selected locale of the string tables, named by its code.</summary>
    public static string getCurrentLocale() => LocalizedStrings.SelectedLocale;

    public static string getCurrentLocaleCode() => LocalizedStrings.SelectedLocale;

    public static bool isFrenchLocale() => isFrenchLocale(getCurrentLocale());
    public static bool isFrenchLocale(string locale) => locale == FrLocaleCode;
    public static bool isEnglishLocale() => isEnglishLocale(getCurrentLocale());
    public static bool isEnglishLocale(string locale) => locale == EnLocaleCode;
    public static bool isGermanLocale() => isGermanLocale(getCurrentLocale());
    public static bool isGermanLocale(string locale) => locale == DeLocaleCode;
    public static bool isPortugueseLocale() => isPortugueseLocale(getCurrentLocale());
    public static bool isPortugueseLocale(string locale) => locale == PtLocaleCode;
    public static bool isRussianLocale() => isRussianLocale(getCurrentLocale());
    public static bool isRussianLocale(string locale) => locale == RuLocaleCode;

    public static bool isLocale(eLocale locale) => getCurrentLocaleCode() == locale.ToString();

    /// <summary>Stores the language, selects the string tables of its code, stores the code under "locale", flushes the
    /// preferences and raises the locale event.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When the value is no <see cref="eLocale"/>.</exception>
    /// <exception cref="ArgumentException">When no string table has that code (the language is stored already).</exception>
    public static void setLocaleCode(eLocale locale)
    {
        var (code, lang) = locale switch
        {
            eLocale.en => (EnLocaleCode, KstSavePrefs.eLang.english),
            eLocale.fr => (FrLocaleCode, KstSavePrefs.eLang.french),
            eLocale.de => (DeLocaleCode, KstSavePrefs.eLang.german),
            eLocale.pt => (PtLocaleCode, KstSavePrefs.eLang.portuguese),
            eLocale.ru => (RuLocaleCode, KstSavePrefs.eLang.russian),
            _ => throw new ArgumentOutOfRangeException(nameof(locale), locale, null),
        };
        KstSavePrefs.setLang(lang);
        LocalizedStrings.SelectLocale(code);
        Preferences.SetString(LocalePrefKey, code);
        Preferences.Save();
        KstEvents.sendLocaleChangedEvt(locale);
    }

    // ---- Camera ----

    /// <summary>The camera-permission question has been answered; setting it raises its event and queries the camera devices.</summary>
    public static bool HasCameraPermissionSolved
    {
        get => _hasCameraPermissionSolved;
        set
        {
            _hasCameraPermissionSolved = value;
            KstEvents.sendCameraPermissionSolvedEvt();
            _hasCamera = CameraCapture.Devices.Count > 0;
        }
    }

    public static bool HasCameraPermission
    {
        get => _hasCameraPermission;
        set
        {
            _hasCameraPermission = value;
            KstEvents.sendCameraPermissionChangedEvt(value);
        }
    }

    /// <summary>A camera device exists; false while unknown.</summary>
    public static bool HasCamera => _hasCamera ?? false;

    /// <summary>The camera, not the light sensor, is the light source; setting it stores the preference and raises its event.</summary>
    public static bool IsUsingCamera
    {
        get => _isUsingCamera;
        set
        {
            _isUsingCamera = value;
            KstSavePrefs.setIsUsingCamera(value);
            KstEvents.sendIsUsingCameraChanged(value);
        }
    }

    /// <summary>The platform's test of the camera permission: on the desktop, the player's consent and a camera the system lets open.</summary>
    public static bool hasCameraPermissionNativeCall() => CameraPermission.IsGranted();

    /// <summary>Asks the platform for the camera permission (on the desktop, records the player's consent); the answer
    /// is read by the test.</summary>
    public static void requestCameraPermissionNativeCall() => CameraPermission.Request();

    /// <summary>Starts a camera-permission request on its own object, kept across scene loads; <paramref name="onDone"/> runs once it is answered.</summary>
    public static void askForCameraPermission(Action? onDone)
    {
        var holder = new GameObject(CameraPermissionRequesterName);
        SceneManager.DontDestroyOnLoad(holder);
        var requester = holder.AddComponent<CameraPermissionRequester>();
        requester.StartRoutine(requester.askCamPermission(onDone));
    }

    public static bool checkForCameraPermission() => CameraPermissionRequester.solveCamPermission();

    // ---- Device ----

    /// <summary>Tablet by the device-type preference: 0 follows the detection, 1 is a phone, 2 a tablet; a stored value
    /// outside 0 to 2 is read as 0, with a warning (<see cref="KstSavePrefs.getDeviceType"/>).</summary>
    public static bool isTablet() => KstSavePrefs.getDeviceType() switch
    {
        KstSavePrefs.DeviceTypePhone => false,
        KstSavePrefs.DeviceTypeTablet => true,
        _ => DeviceTypeChecker.GetDeviceType() == eDeviceType.Tablet,
    };

    // ---- Saved-game shortcuts ----

    public static bool isFirstTime() => requireSaveState().isFirstTime;

    public static bool isTutoDone() => requireSaveState().saveData.isTutorialOver;

    /// <summary>The other character has visited ppo 1 of chapter 0.</summary>
    public static bool isTutoCrystalDone()
        => requireSaveState().isPpVisited(eChapter.zero, getOtherPerso(), KstPassagePoint.ePassagePointType.ppo, 1);

    /// <summary>Adds 1 to the character's transformation level and keeps its transformation item in step.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When the character is neither thesee nor asterion.</exception>
    public static void incrementTransfoLevel(eMainPerso perso)
    {
        var state = requireSaveState();
        var level = state.getTransfoLevel(perso) + 1;
        if (perso == eMainPerso.thesee) state.saveData.currentTheseeTransfo = level;
        else state.saveData.currentAsterionTransfo = level;
        state.addTransfoEvent(perso, level);
        refreshDialogDebugTransfoLabels();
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
        refreshDialogDebugTransfoLabels();
    }

    private static void refreshDialogDebugTransfoLabels()
    {
        if (_dialogController is { IsDestroyed: false } dialogController) dialogController.updateDebugTransfoLabels();
    }

    private static KstSaveState requireSaveState() => KstSaveManager.getSaveState()
        ?? throw new InvalidOperationException(getStamp() + "no saved game is held.");

    // ---- Scenes ----

    /// <summary>Starts adding one scene; with <paramref name="uniq"/> and the scene already added, does nothing and gives none.</summary>
    public static ScenesLoader? loadScene(string name, bool uniq)
    {
        if (uniq && ScenesLoader.isSceneAdded(name)) return null;
        return ScenesLoader.queryScene(name, null);
    }

    public static bool isLoadedScene(string name) => ScenesLoader.isSceneAdded(name);

    public static ScenesLoader unloadScene(Scene scene, Action? onComplete = null, bool clearGC = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return ScenesLoader.removeScene(scene.Name, onComplete, clearGC);
    }

    /// <summary>Starts unloading the loaded scene of that name.</summary>
    public static ScenesLoader unloadScene(string sceneName, Action? onComplete = null, bool clearGC = true)
        => ScenesLoader.removeScene(sceneName, onComplete, clearGC);

    public static bool isActiveSceneContains(string text) => SceneManager.ActiveScene.Name.Contains(text, StringComparison.Ordinal);

    public static bool isActiveSceneOfObject(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.Scene == SceneManager.ActiveScene;
    }

    /// <summary>The game was started from a developer scene (the active scene's name lacks "game").</summary>
    public static bool isDebugContext() => !isActiveSceneContains("game");

    // ---- Carried data ----

    public static void setCarryGlobals(CarryGlobals? carryGlobals) => _carryGlobals = carryGlobals;

    /// <summary>A carrier of the chapter-shared data (the dialog database among them) is registered.</summary>
    public static bool hasCarryGlobals() => _carryGlobals is not null;

    /// <summary>The dialog database, taken from the registered carrier on the first call and cached.</summary>
    /// <exception cref="InvalidOperationException">When no carrier registered before the first call.</exception>
    public static DbDialogAtlas? getDialogAtlas()
    {
        if (_isDialogAtlasSet) return _dialogAtlas;
        _dialogAtlas = requireCarrier().DialogAtlas;
        _isDialogAtlasSet = true;
        return _dialogAtlas;
    }

    /// <summary>The data shared by all chapters, taken from the registered carrier on the first call and cached.</summary>
    /// <exception cref="InvalidOperationException">When no carrier registered before the first call.</exception>
    public static InterChapterData? getInterChapterData()
    {
        if (_isInterChapterDataSet) return _interChapterData;
        _interChapterData = requireCarrier().InterChapterData;
        _isInterChapterDataSet = true;
        return _interChapterData;
    }

    private static CarryGlobals requireCarrier()
        => _carryGlobals ?? throw new InvalidOperationException(getStamp() + "no carried globals registered: a scene with the CarryGlobals component must be loaded first.");

    // ---- Application ----

    public static string getAppId() => Application.Identifier;

    public static string getStamp() => "<color=#0c694a>KstQueries</color> | ";

    // ---- Conditions ----

    private const string VisitedSuffix = "_visited";
    private const string DestroyedSuffix = "_destroyed";
    private const string MinoTheseePrefix = "mino_the";
    private const string MinoAsterionPrefix = "mino_ast";

    /// <summary>
    /// Evaluates a condition against item labels: "|" separates alternatives, "&amp;" conjunctions inside them, each atom
    /// optionally led by "#" (ignored) and "!" (negation). A blank condition is true. Without <paramref name="items"/>
    /// the saved game's item labels, dynamic ones included, are used.
    /// </summary>
    /// <exception cref="FormatException">When a mino atom's number cannot be read.</exception>
    public static bool solveCondition(string? condition, IReadOnlyList<string>? items = null, bool useLastDialogItems = false)
    {
        if (string.IsNullOrWhiteSpace(condition)) return true;
        List<string>? lastDialogItems = null;
        if (useLastDialogItems)
        {
            if (_dialogController is null)
                Debug.LogError(getStamp() + "Condition asks for the last dialog items, but no dialog controller is registered; evaluating without them.");
            else lastDialogItems = _dialogController.lastDialogItems;
        }
        if (items is not null) return solveAlternatives(condition, new ConditionItems(items, null, default, lastDialogItems));
        // The saved game's labels are read in place rather than built into a list.
        var state = requireSaveState();
        return solveAlternatives(condition, new ConditionItems(null, state, state.getDynamicItemLabels(), lastDialogItems));
    }

    /// <summary>Evaluates one atom, with its "#" and "!" prefixes.</summary>
    /// <exception cref="FormatException">When a mino atom's number cannot be read.</exception>
    public static bool isCondInItems(string cond, IReadOnlyList<string> items)
    {
        ArgumentNullException.ThrowIfNull(cond);
        ArgumentNullException.ThrowIfNull(items);
        return isCondInItems(cond.AsSpan(), new ConditionItems(items, null, default, null));
    }

    // The items that atoms are tested against: the caller's list or the saved game's labels, then the last dialog items.
    private readonly struct ConditionItems(IReadOnlyList<string>? list, KstSaveState? saved, KstSaveState.DynamicItemLabels dynamic, List<string>? extra)
    {
        public bool contains(ReadOnlySpan<char> atom)
        {
            if (list is not null)
            {
                for (var i = 0; i < list.Count; i++)
                    if (atom.SequenceEqual(list[i])) return true;
            }
            else if (saved!.hasItemLabel(atom, dynamic)) return true;
            if (extra is null) return false;
            foreach (var item in extra)
                if (atom.SequenceEqual(item)) return true;
            return false;
        }
    }

    private static bool solveAlternatives(ReadOnlySpan<char> condition, in ConditionItems items)
    {
        if (condition.Contains('|'))
        {
            foreach (var range in condition.Split('|'))
            {
                var part = condition[range].Trim();
                if (!part.IsEmpty && solveConjunction(part, items)) return true;
            }
            return false;
        }
        return solveConjunction(condition, items);
    }

    // A lone atom (no separator in the whole condition) is taken as written, without trimming.
    private static bool solveConjunction(ReadOnlySpan<char> condition, in ConditionItems items)
    {
        if (!condition.Contains('&')) return isCondInItems(condition, items);
        foreach (var range in condition.Split('&'))
        {
            var part = condition[range].Trim();
            if (!part.IsEmpty && !isCondInItems(part, items)) return false;
        }
        return true;
    }

    private static bool isCondInItems(ReadOnlySpan<char> cond, in ConditionItems items)
    {
        if (cond.Length > 0 && cond[0] == '#') cond = cond[1..];
        if (cond.Length > 0 && cond[0] == '!') return !isCondInItems(cond[1..], items);

        if (cond.EndsWith(VisitedSuffix, StringComparison.Ordinal) && !cond.StartsWith("f", StringComparison.Ordinal))
            return hasSavedPp(cond[..cond.IndexOf(VisitedSuffix, StringComparison.Ordinal)], KstSaveState.ePassagePointStatus.visited);
        if (cond.EndsWith(DestroyedSuffix, StringComparison.Ordinal))
            return hasSavedPp(cond[..cond.IndexOf(DestroyedSuffix, StringComparison.Ordinal)], KstSaveState.ePassagePointStatus.conseq);
        if (cond.StartsWith(MinoTheseePrefix, StringComparison.Ordinal)) return isMinoShareBeyond(cond, true);
        if (cond.StartsWith(MinoAsterionPrefix, StringComparison.Ordinal)) return isMinoShareBeyond(cond, false);
        if (cond.SequenceEqual(gameEndCond)) return requireSaveState().isGameEnded;
        if (cond.SequenceEqual(lightLockOnCond)) return KstSavePrefs.getIsLockingLight();
        if (cond.SequenceEqual(lightLockOffCond)) return !KstSavePrefs.getIsLockingLight();
        return items.contains(cond);
    }

    // Whole-label match: "ch1_the_ppf1" names ppf 1 only, never ppf 10.
    private static bool hasSavedPp(ReadOnlySpan<char> ppLabel, KstSaveState.ePassagePointStatus status)
    {
        var state = requireSaveState();
        return hasSavedPp(state.SaveThesee.pps, ppLabel, status) || hasSavedPp(state.SaveAsterion.pps, ppLabel, status);
    }

    private static bool hasSavedPp(List<KstSaveState.KstSavePp> pps, ReadOnlySpan<char> ppLabel, KstSaveState.ePassagePointStatus status)
    {
        foreach (var saved in pps)
            if (saved.status == status && saved.pp.isLabel(ppLabel)) return true;
        return false;
    }

    // "mino_the>0,6": the number runs from the first sign to the next same sign; "," reads as ".".
    private static bool isMinoShareBeyond(ReadOnlySpan<char> atom, bool thesee)
    {
        if (!_hasClepsydreController || _clepsydreController is null) return false;
        var sign = atom.Contains('>') ? '>' : atom.Contains('<') ? '<' : '\0';
        if (sign == '\0') return false;
        var number = atom[(atom.IndexOf(sign) + 1)..];
        var end = number.IndexOf(sign);
        if (end >= 0) number = number[..end];
        Span<char> text = number.Length <= 64 ? stackalloc char[number.Length] : new char[number.Length];
        number.CopyTo(text);
        text.Replace(',', '.');
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "Condition \"{0}\": \"{1}\" is not a number.", atom.ToString(), number.ToString()));
        var share = thesee ? _clepsydreController.minoRatioThesee : 1f - _clepsydreController.minoRatioThesee;
        return sign == '>' ? share > threshold : share < threshold;
    }

    // ---- Game start ----

    /// <summary>Kills the active dialog and swaps to a chapter and character through the scene controller; without a
    /// scene controller logs an error and does nothing.</summary>
    public static void startupGameAt(eChapter startupChapter, eMainPerso startupPerso, Action? onChapterLoaded = null, bool showLoadingScreen = true)
    {
        var sceneController = _sceneController;
        if (sceneController is null || sceneController.IsDestroyed)
        {
            sceneController = GameObject.FindObjectOfType<SceneController>();
            if (sceneController is null)
            {
                Debug.LogError(getStamp() + " No scene controller?");
                return;
            }
            setSceneController(sceneController);
        }
        if (_hasDialogController && _dialogController is { IsDestroyed: false } dialogController) dialogController.killActiveDialog();
        sceneController.swapToChapter(startupChapter, startupPerso, onChapterLoaded is null ? null : loaded => { if (loaded) onChapterLoaded(); }, showLoadingScreen);
    }
}
