using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.State;

/// <summary>
/// Boot of the first scene: chooses and applies the interface language, hides the loading screen and starts the
/// engine boot. Runs once per process as one frame task. The content ships with the game, so there is no expansion
/// file to fetch and no storage permission to ask for.
/// </summary>
public class GamePreSetup : Behaviour
{
    public const string ObjectName = "[preSetup]";
    public const string ppref_locale = "locale";
    public const string FallbackLocale = "en";
    public const string StringsFolder = "strings";

    private static readonly string[] LocaleCodes = ["fr", "en", "de", "pt", "ru"];

    private bool _permissionPrecheck;

    /// <summary>Whether the boot sequence has reached the engine boot.</summary>
    public bool hasLaunchedEngine { get; private set; }

    [RuntimeHook(RuntimeHookStage.AfterFirstScene)]
    public static void init()
    {
        // Before anything reads the settings: what runs is what the check leaves.
        KstPrefsCheck.checkStored();
        // Its creation loads the saved game, or creates one (written while the first frames run).
        KstSaveManager.startUp();
        create();
    }

    public static GamePreSetup create()
        => GameObject.FindObjectOfType<GamePreSetup>() ?? new GameObject(ObjectName).AddComponent<GamePreSetup>();

    protected override void Start() => bootSequence().Forget(this);

    private async Task bootSequence()
    {
        try
        {
            await initLocale();
            await FrameTasks.NextFrame();
            ScreenLoading.hideLoadingScreen();
            Debug.LogWarning("No precheck of permissions on Android, skipping to engine boot");
            _permissionPrecheck = false;
            await FrameTasks.NextFrame();
            await FrameTasks.WaitWhile(() => _permissionPrecheck);
            if (KstQueries.isDebugContext()) ScreenLoading.showLoadingScreen();
        }
        catch (Exception ex)
        {
            // A boot that stops here leaves the game dead on its first scene: report it and boot in English.
            Debug.LogError(getStaticStamp() + " boot failed (" + ex.GetType().Name + ": " + ex.Message + "); starting the engine with English strings");
            Debug.LogException(ex, this);
            selectFallbackLocale();
        }
        hasLaunchedEngine = true;
        launchEngine();
    }

    /// <summary>Chooses the locale from the stored language, else from the system's, stores it and selects it in
    /// the string tables.</summary>
    public static async Task initLocale()
    {
        var code = chooseLocaleCode();
        Preferences.SetString(ppref_locale, code);
        KstSavePrefs.setLang((KstSavePrefs.eLang)Array.IndexOf(LocaleCodes, code));
        // Written while the frames go on.
        Preferences.SaveBehind();

        await LocalizedStrings.InitializeAsync(Path.Combine(Application.ContentPath, StringsFolder), FallbackLocale);
        var available = LocalizedStrings.AvailableLocales;
        for (var i = 0; i < available.Count; i++)
        {
            if (available[i] != code) continue;
            LocalizedStrings.SelectLocale(code);
            Kestrane.Platform.Logging.Log.Info(getStaticStamp() + "interface language: " + code);
            return;
        }
        Debug.LogWarning(getStaticStamp() + "no string tables for the locale '" + code + "'; showing '" + LocalizedStrings.SelectedLocale + "'");
    }

    /// <summary>The two-letter code of the stored language, else of the system language; "en" for any other.</summary>
    public static string chooseLocaleCode() => chooseLocaleCode(Application.SystemLanguage);

    public static string chooseLocaleCode(string systemLanguage)
    {
        if (KstSavePrefs.isLang())
        {
            var stored = Preferences.GetInt(KstSavePrefs.ppref_lang);
            if (stored >= 0 && stored < LocaleCodes.Length) return LocaleCodes[stored];
            Debug.LogWarningFormat("{0}Incorrect lang val ({1}), fallbacking to 'en'", getStaticStamp(), stored);
            return FallbackLocale;
        }
        return Array.IndexOf(LocaleCodes, systemLanguage) >= 0 ? systemLanguage : FallbackLocale;
    }

    public static void launchEngine() => EngineLoader.init();

    public string getStamp() => getStaticStamp();

    public static string getStaticStamp() => "GamePreSetup::";

    private static void selectFallbackLocale()
    {
        try
        {
            if (LocalizedStrings.IsInitialized && LocalizedStrings.SelectedLocale != FallbackLocale) LocalizedStrings.SelectLocale(FallbackLocale);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Debug.LogError(getStaticStamp() + " no English strings either: " + ex.Message);
        }
    }
}
