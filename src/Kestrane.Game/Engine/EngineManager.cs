using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>
/// The single per-frame driver: advances <see cref="GameTime"/> every frame and, while the engine is live and not
/// loading, calls <see cref="EngineObject.updateEngine"/> on each subscribed object that can update, in subscription order.
/// </summary>
public class EngineManager : Behaviour
{
    public static EngineManager? manager;
    public static bool state_live;
    public static bool state_loading = true;

    public List<EngineObject> eos = [];
    public event Action? onLoadingDone;
    public int application_targetFramerate = -1;
    public bool runBackground;
    public bool useSoundFramework;
    public Kestrane.Platform.Audio.AudioMixer? mixer;
    public bool mobile_never_sleep;
    public bool mobile_logs_preset;
    public StackTraceLevel normal = StackTraceLevel.ScriptOnly;
    public StackTraceLevel warning = StackTraceLevel.ScriptOnly;
    public StackTraceLevel error = StackTraceLevel.ScriptOnly;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        state_live = false;
        state_loading = true;
        manager = null;
    }

    public static void create()
    {
        if (GameObject.FindObjectOfType<EngineManager>(includeInactive: true) is not null) return;
        Debug.LogWarning("engine manager wasn't loaded or is non existent. creating one");
        new GameObject("[engine]").AddComponent<EngineManager>();
    }

    protected override void Awake()
    {
        manager = this;
        Application.RunInBackground = runBackground;
        eos.Clear();
        if (application_targetFramerate > 0)
        {
            var target = application_targetFramerate;
            var cap = KstSavePrefs.getFPSCap();
            if (cap > 0) target = cap;
            Debug.LogWarning(getStamp() + "overriding target <b>framerate to " + target + "</b>");
            Application.TargetFrameRate = target;
            Debug.LogWarning(getStamp() + "removing vsync");
            Application.VSyncCount = 0;
        }
        Application.ScreenSleep = mobile_never_sleep ? ScreenSleep.NeverSleep : ScreenSleep.SystemSetting;
        state_loading = true;
        state_live = false;
        if (useSoundFramework) qor.sound.SoundManager.generate(this, "sounds");
        GlobalSettingsSystem.setupTraceLog();
        EngineLoader.get().onLoadingDone += engine_scenes_loaded;
    }

    private void engine_scenes_loaded()
    {
        state_loading = false;
        // The framework's stored volume levels reach the mixer once the engine is up.
        if (mixer is not null) GlobalSettingsVolume.updateVolumes();
        onLoadingDone?.Invoke();
        // The engine scenes' loads leave their parse and decode buffers behind: the heap gives that memory back now,
        // in the frame that brings the engine up, rather than holding it until the title's first clean-up.
        AssetSystem.CollectAndGiveBack();
        state_live = true;
        // The pause and focus relay lives for the whole run, whatever scene was active when the engine came up.
        EngineEventSystem.create();
        if (GameObject.FindObjectOfType<PauseChecker>(includeInactive: true) is { } relay && relay.Transform.Parent is null)
            SceneManager.DontDestroyOnLoad(relay.GameObject);
    }

    protected override void Update()
    {
        GameTime.update();
        if (!state_live || state_loading) return;
        for (var i = 0; i < eos.Count; i++)
        {
            var eo = eos[i];
            if (!Exists(eo)) continue;
            // One broken object must not stop the others: its fault is logged with it.
            try
            {
                if (eo.canUpdate()) eo.updateEngine();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex, eo);
            }
        }
    }

    public void subscribe(EngineObject obj)
    {
        if (!Application.IsPlaying) return;
        eos.Add(obj);
    }

    public void unsubscribe(EngineObject obj) => eos.Remove(obj);

    public static bool isLive() => state_live && !state_loading;

    public static bool isLoading() => state_loading;

    public static bool isPaused() => !state_live;

    public static void setPause(bool flag) => state_live = !flag;

    public static string getStamp() => "<color=orange>EngineManager</color> | ";

    public string toStringDebug() => Name + " live ? " + isLive();
}
