/*
 * Holds one static reference per main controller, so that code can reach a controller without
 * searching the scene. Controllers hand themselves in through the setters, as SndController does
 * in its build step, and callers read them back through the getters. Each slot pairs the reference
 * with a flag that tells whether a non-null controller was ever registered since the last reset.
 * The slots are independent and the latest registration wins. Two further queries judge the active
 * scene by its name.
 */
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
    /// <summary>
    /// A flag can be true while its reference is null, because registering null empties the
    /// reference only. Code that needs the object must test the getter's result, not the flag.
    /// </summary>
    private static bool _hasDialogController, _hasMenuController, _hasLightSwapController, _hasVignettingController, _hasAvatarController,
        _hasClepsydreController, _hasUTController, _hasLightRecorder, _hasSndController, _hasSceneController;

    /// <summary>
    /// Static fields can outlive a play session when the domain is not reloaded, so references and
    /// flags are reset together before the first scene. A slot added to this class needs both of
    /// its fields reset here.
    /// </summary>
    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain()
    {
        _dialogController = null; _menuController = null; _lightSwapController = null; _vignettingController = null; _avatarController = null;
        _clepsydreController = null; _utController = null; _lightRecorder = null; _sndController = null; _sceneController = null;
        _hasDialogController = _hasMenuController = _hasLightSwapController = _hasVignettingController = _hasAvatarController = false;
        _hasClepsydreController = _hasUTController = _hasLightRecorder = _hasSndController = _hasSceneController = false;
    }

    /// <summary>
    /// The or-assignment keeps the flag once it is true: registering a controller and then null
    /// leaves the getter at null and the has-query at true. The other setters follow the same
    /// pattern.
    /// </summary>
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
    /// <summary>
    /// Returns the stored reference without a liveness check, so it may be a destroyed controller;
    /// GameSetup.waitForAvatarSymbolThen tests IsDestroyed for that reason.
    /// </summary>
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

    /// <summary>
    /// The ordinal comparison is case-sensitive and matches anywhere in the name: "game" is found
    /// in "endgame" but not in "Game".
    /// </summary>
    public static bool isActiveSceneContains(string text) => SceneManager.ActiveScene.Name.Contains(text, StringComparison.Ordinal);

    /// <summary>
    /// Decided by the active scene's name alone, so the answer can change when another scene
    /// becomes active; a scene named "game_1" gives false, "test" gives true.
    /// </summary>
    public static bool isDebugContext() => !isActiveSceneContains("game");
}
