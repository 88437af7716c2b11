/*
 * Keeps one static reference to the loading screen, set when the component builds and cleared
 * before the first scene. The static show and hide calls work through that reference and leave the
 * screen alone while it is missing or destroyed. Because the screen is sticky, an ordinary hide
 * does not take it down, so hideLoadingScreen uses forceHide. ScreensManager calls
 * showLoadingScreen at the start of loading a missing screen.
 */
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// The one loading screen of the application, a sticky screen of the scene "screen-loading", shown and hidden with the
/// character-switch overlay and the chapter-end loader of the story flow.
/// </summary>
public class ScreenLoading : ScreenObject
{
    private const string SceneName = "screen-loading";

    private static ScreenLoading? _instance;
    private static bool _isAppQuiting;

    public Camera? cam;
    public TextLabel? txt;
    public TextLabel? tmpText;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        _instance = null;
        _isAppQuiting = false;
    }

    // Loaded directly rather than through a scene worker: it must be there before any worker runs.
    [RuntimeHook(RuntimeHookStage.AfterFirstScene)]
    private static void loadWithFirstScene()
    {
        // The match is by substring, so a loaded scene whose name merely contains the constant
        // also counts and prevents a second copy.
        for (var i = 0; i < SceneManager.SceneCount; i++)
            if (SceneManager.GetSceneAt(i).Name.Contains(SceneName, StringComparison.Ordinal)) return;
        if (!SceneManager.IsInBuild(SceneName)) return;
        SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Additive);
    }

    public override void build()
    {
        base.build();
        _instance = this;
        var labels = GameObject.GetComponentsInChildren<TextLabel>(includeInactive: true);
        // Prefers the first rich-text label and falls back to the first label of the object; both
        // fields stay null when there are no labels.
        tmpText = labels.Find(l => l.RichText) ?? (labels.Count > 0 ? labels[0] : null);
        txt = labels.Count > 0 ? labels[0] : null;
        sticky = true;
        // Needs the canvases that base.build collected. The hide in setupEarly does nothing on a
        // sticky screen, so without this call the screen would keep its authored visibility at
        // start.
        forceHide();
    }

    public override void setup()
    {
        base.setup();
        cam = GetComponent<Camera>() ?? GetComponentInChildren<Camera>(includeInactive: true);
    }

    protected override void OnApplicationQuit() => _isAppQuiting = true;

    public static void showLoadingScreen()
    {
        if (_instance is null || _instance.IsDestroyed) return;
        var overlay = KstSwitchLoader.Instance;
        if (overlay is not null && !overlay.isVisible) overlay.show();
        _instance.show();
    }

    public static void hideLoadingScreen()
    {
        var chapterEnd = KstChapterEndLoader.Instance;
        var overlay = KstSwitchLoader.Instance;
        if (chapterEnd is null || overlay is null)
            Debug.LogWarning("asking to hide loading but instance is null? (missing: "
                + (chapterEnd is null ? "chapter-end loader " : "") + (overlay is null ? "switch overlay" : "") + ")");
        // A visible chapter-end loader takes the whole request: it alone is hidden, and the
        // overlay and this screen keep their state.
        if (chapterEnd is not null && chapterEnd.isVisible)
        {
            chapterEnd.hideLoader();
            return;
        }
        if (overlay is not null && overlay.isVisible) overlay.hide();
        if (_instance is null || _instance.IsDestroyed)
        {
            Debug.LogWarning("asking to hide loading but instance is null?");
            return;
        }
        _instance.forceHide();
        Kestrane.Platform.Logging.Log.Info("Loading screen hidden");
    }

    public static bool isScreenVisible()
    {
        // The quit flag is tested first, so callers get false during shutdown without the instance
        // being touched.
        if (_isAppQuiting || _instance is null || _instance.IsDestroyed) return false;
        return _instance.isVisible();
    }
}
