using Kestrane.Game.Engine;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.State;

/// <summary>
/// Tells the player, once per session, that their game or their settings could not be written (a full or read-only data
/// folder): a line over everything for a few seconds, in the interface language, that takes no touch, so play goes on.
/// Every failure is logged; only the first one shows.
/// </summary>
public class KstSaveFailureNotice : Behaviour
{
    public const string TextKey = "save.failed";
    public const float ShownSeconds = 6f;
    public const float FadeSeconds = 0.5f;

    public GameObject? panel;
    public TextLabel? label;
    public CanvasGroup? group;

    private static bool _failed;
    private static bool _shown;
    private float _shownFor = -1f;

    /// <summary>Whether the notice is on screen.</summary>
    public bool IsShown => _shownFor >= 0f;

    /// <summary>How many times the notice came on screen in this session: once at most.</summary>
    public static int ShownCount { get; private set; }

    /// <summary>Whether a write has failed in this session.</summary>
    public static bool HasFailed => _failed;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain()
    {
        _failed = false;
        _shown = false;
        ShownCount = 0;
    }

    /// <summary>Logs a write of <paramref name="what"/> that failed and asks for the notice.</summary>
    public static void report(string what, Exception failure)
    {
        var first = !_failed;
        _failed = true;
        var message = getStamp() + what + " could not be written (" + failure.GetType().Name + ": " + failure.Message + "); play goes on";
        if (first) Debug.LogError(message);
        else Debug.LogWarning(message);
    }

    public static string getStamp() => "KstSaveFailureNotice | ";

    protected override void Awake() => hide();

    protected override void OnEnable() => Preferences.SaveFailed += onPreferencesSaveFailed;

    protected override void OnDisable() => Preferences.SaveFailed -= onPreferencesSaveFailed;

    // The preferences log their own failure.
    private static void onPreferencesSaveFailed(IOException failure) => _failed = true;

    protected override void Update()
    {
        // A write of the settings may have failed before this notice was loaded.
        if (!_shown && !_failed && Preferences.HasSaveFailed) _failed = true;
        if (_failed && !_shown && LocalizedStrings.IsInitialized) show();
        if (_shownFor < 0f) return;
        _shownFor += FrameTime.UnscaledDeltaTime;
        var left = ShownSeconds - _shownFor;
        if (group is not null) group.Alpha = Math.Clamp(left / FadeSeconds, 0f, 1f);
        if (left <= 0f) hide();
    }

    private void show()
    {
        _shown = true;
        ShownCount++;
        _shownFor = 0f;
        if (label is not null) label.Text = LocalizedStrings.GetString("ui", TextKey);
        if (group is not null) group.Alpha = 1f;
        panel?.SetActive(true);
    }

    private void hide()
    {
        _shownFor = -1f;
        if (group is not null) group.Alpha = 0f;
        panel?.SetActive(false);
    }
}
