using Kestrane.Game.Dialog;
using Kestrane.Game.Light;
using Kestrane.Game.Map;
using Kestrane.Game.Menu;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>
/// Base of the game components. Adds to <see cref="EngineObject"/> a cache of the main controllers (taken once in
/// <see cref="setupEarly"/>), three chapter hooks run once a chapter is open and its controller ready
/// (<see cref="setupChapterEarly"/>, two frames, <see cref="setupChapter"/>, two frames, <see cref="setupChapterLate"/>),
/// and wait-then-act and curve-animation helpers on frame tasks. Every wait ends with the component: a destroyed
/// component is never called back.
/// </summary>
public class KstObject : EngineObject
{
    /// <summary>Parameters of <see cref="animate(Action{float, float}, Action?, Action?, AnimationParams?, CancellationToken)"/>.</summary>
    public class AnimationParams
    {
        public AnimationCurve curve = EaseCurve01;
        public float speed = 1f;
        public Func<bool>? stopPredicate;
    }

    // Seconds a component waits for a chapter before it gives up its chapter hooks.
    private const float ChapterWaitLimit = 5f;

    /// <summary>Seconds (unscaled) a wait for loaded pictures or media lasts before the game goes on without them.</summary>
    public const float LoadWaitTimeout = 15f;

    public LightRecorder? lightRec;
    public LightSwapController? swapControl;
    public VignettingController? vignControl;
    public DialogController? dialControl;
    public SceneController? sceneControl;
    public ClepsydreController? clepControl;
    public AvatarController? avatarControl;
    public UTController? utControl;
    public MenuController? menuControl;
    public SndController? sndControl;
    public bool hasLightRec, hasSwapControl, hasVignControl, hasDialControl, hasSceneControl, hasClepControl, hasAvatarControl, hasUtControl, hasMenuControl, hasSndControl;

    public static readonly AnimationCurve EaseCurve01 = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public static readonly AnimationCurve LinearCurve01 = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public override void setupEarly()
    {
        base.setupEarly();
        hasLightRec = find(KstQueries.hasLightRecorder(), KstQueries.getLightRecorder(), out lightRec);
        hasVignControl = find(KstQueries.hasVignettingController(), KstQueries.getVignettingController(), out vignControl);
        hasSwapControl = find(KstQueries.hasLightSwapController(), KstQueries.getLightSwapController(), out swapControl);
        hasDialControl = find(KstQueries.hasDialogController(), KstQueries.getDialogController(), out dialControl);
        hasSceneControl = find(KstQueries.hasSceneController(), KstQueries.getSceneController(), out sceneControl);
        hasClepControl = find(KstQueries.hasClepsydreController(), KstQueries.getClepsydreController(), out clepControl);
        hasMenuControl = find(KstQueries.hasMenuController(), KstQueries.getMenuController(), out menuControl);
        hasAvatarControl = find(KstQueries.hasAvatarController(), KstQueries.getAvatarController(), out avatarControl);
        hasUtControl = find(KstQueries.hasUTController(), KstQueries.getUTController(), out utControl);
        hasSndControl = find(KstQueries.hasSndController(), KstQueries.getSndController(), out sndControl);
    }

    private static bool find<T>(bool registered, T? fromRegistry, out T? controller) where T : Component
    {
        controller = registered ? fromRegistry : GameObject.FindObjectOfType<T>();
        return controller is not null;
    }

    public override void setupLate()
    {
        base.setupLate();
        checkForChapter();
        if (!KstQueries.isActiveSceneContains("game")) Debug.LogWarning("debug context (not game scene) but #debug is inactive", this);
    }

    public void checkForChapter() => waitForChapter(DestroyCancellationToken).Forget(this);

    // The first wait ends at the end of the late set-up's frame, so that with a chapter already open and ready the
    // hooks follow on the next frame, then two frames apart.
    private async Task waitForChapter(CancellationToken token)
    {
        await FrameTasks.EndOfFrame(token);
        var timer = 0f;
        while (!ChapterController.isChapterOpened)
        {
            timer += FrameTime.DeltaTime;
            if (timer > ChapterWaitLimit) return;
            await FrameTasks.NextFrame(token);
        }
        var chapter = ChapterController.currentChapter;
        await FrameTasks.WaitUntil(() => chapter is null || chapter.IsDestroyed || chapter.isReady(), token);
        if (chapter is null || chapter.IsDestroyed)
        {
            // An object outside the chapter scenes, set up while a swap unloaded the outgoing chapter: its chapter hooks do not run.
            if (chapter is not null) Kestrane.Platform.Logging.Log.Info(getStamp() + " Chapter set-up skipped: " + chapter.Uid + " went before it was ready", this);
            return;
        }
        await FrameTasks.NextFrame(token);
        setupChapterEarly();
        await FrameTasks.Frames(2, token);
        setupChapter();
        await FrameTasks.Frames(2, token);
        setupChapterLate();
    }

    public virtual void setupDebug() { }

    public virtual void setupChapterEarly() { }

    public virtual void setupChapter() { }

    public virtual void setupChapterLate() { }

    public void waitXSecondsThenDoAction(float seconds, Action action, CancellationToken token = default)
    {
        var linked = CancellationTokenSource.CreateLinkedTokenSource(token, DestroyCancellationToken);
        act(FrameTasks.Delay(seconds, linked.Token), action, linked).Forget(this);
    }

    public static void waitEndOfFrameThenDoAction(Action action, CancellationToken token = default)
        => act(FrameTasks.EndOfFrame(token), action, null).Forget(action.Target);

    public static void waitOneFrameThenDoAction(Action action, CancellationToken token = default)
        => waitXFramesThenDoAction(1, action, token);

    public static void waitXFramesThenDoAction(int framesCount, Action action, CancellationToken token = default)
        => act(FrameTasks.Frames(framesCount, token), action, null).Forget(action.Target);

    public static void waitThenDoAction(Func<bool> predicate, Action action, CancellationToken token = default)
        => actWhen(predicate, action, token).Forget(action.Target);

    /// <summary>Runs <paramref name="action"/> once <paramref name="predicate"/> holds or <see cref="LoadWaitTimeout"/>
    /// seconds have passed, whichever comes first; running out of time logs the error "<paramref name="what"/> did not
    /// come within … s" once. The predicate is first tested at the next frame.</summary>
    public static void waitAtMostThenDoAction(Func<bool> predicate, string what, Action action, CancellationToken token = default)
        => actWhenOrTimeout(predicate, what, action, token).Forget(action.Target);

    private static async Task act(FrameAwaitable wait, Action action, CancellationTokenSource? owned)
    {
        try
        {
            await wait;
            if (isTargetAlive(action)) action();
        }
        finally
        {
            owned?.Dispose();
        }
    }

    // The predicate is first tested at the next frame, never inside the call, then once a frame in the task step.
    private static async Task actWhen(Func<bool> predicate, Action action, CancellationToken token)
    {
        await FrameTasks.NextFrame(token);
        await FrameTasks.WaitUntil(predicate, token);
        if (isTargetAlive(action)) action();
    }

    private static async Task actWhenOrTimeout(Func<bool> predicate, string what, Action action, CancellationToken token)
    {
        await FrameTasks.NextFrame(token);
        if (!await FrameTasks.WaitUntilOrTimeout(predicate, LoadWaitTimeout, token))
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} did not come within {1} s; the game goes on without it", what, LoadWaitTimeout), action.Target as PlatformObject);
        if (isTargetAlive(action)) action();
    }

    private static bool isTargetAlive(Delegate action) => action.Target is not PlatformObject target || !target.IsDestroyed;

    public static Task animate(Action<float> anim, Action? postAnim = null, Action? preAnim = null, AnimationParams? @params = null, CancellationToken token = default)
        => animate((value, _) => anim(value), postAnim, preAnim, @params, token);

    public static async Task animate(Action<float, float> anim, Action? postAnim = null, Action? preAnim = null, AnimationParams? @params = null, CancellationToken token = default)
    {
        @params ??= new AnimationParams();
        preAnim?.Invoke();
        var t = 0f;
        while (t <= 1f && (@params.stopPredicate is null || !@params.stopPredicate()))
        {
            anim(@params.curve.Evaluate(t), t);
            t += FrameTime.DeltaTime * @params.speed;
            await FrameTasks.NextFrame(token);
        }
        postAnim?.Invoke();
    }
}
