using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// A curve-driven UI animation. Frozen from its build until <see cref="play"/>; each engine step then advances the
/// timer by the frame time and applies the curve's progress, ending exactly on the end pose before <see cref="animEnd"/>.
/// It subscribes to the engine manager in its set-up, so the engine's update drives it.
/// </summary>
public abstract class UiAnimation : EngineObject
{
    public float animTimer;
    public Action? onAnimationDone;
    public RectTransform rec = null!;
    public bool playOnSetup;
    public bool loop;
    public bool destroyOnDone = true;
    public float animationLength = 1f;
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public override void build()
    {
        base.build();
        rec = RectTransform.Of(GameObject);
        setFreeze(true);
    }

    public override VisibilityMode getVisibilityType() => VisibilityMode.UI;

    public override void setupEarly()
    {
        base.setupEarly();
        if (playOnSetup) play();
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
    }

    public void play()
    {
        reset();
        setFreeze(false);
        animTimer = 0f;
        animStart();
    }

    public virtual void reset()
    {
        animTimer = 0f;
        setFreeze(true);
    }

    public abstract void updateAnimationProcess();

    public virtual void animStart() => GameObject.SetActive(true);

    public virtual void animEnd()
    {
        onAnimationDone?.Invoke();
        if (loop) play();
        if (destroyOnDone) Destroy(GameObject);
    }

    public virtual void clean() => GameObject.SetActive(false);

    public float getProgress() => curve.Evaluate(animTimer / animationLength);

    /// <summary>The progress clamped to 0..1, as the members apply it.</summary>
    protected float clampedProgress() => Math.Clamp(getProgress(), 0f, 1f);

    public override void updateEngine()
    {
        base.updateEngine();
        if (isFreezed()) return;
        if (animTimer < animationLength)
        {
            animTimer += FrameTime.DeltaTime;
            if (animTimer >= animationLength)
            {
                animTimer = animationLength;
                updateAnimationProcess();
                animEnd();
            }
            else
            {
                updateAnimationProcess();
            }
            return;
        }
        updateAnimationProcess();
    }

    public static void killAll()
    {
        foreach (var anim in Kestrane.Platform.Scenes.GameObject.FindObjectsOfType<UiAnimation>(includeInactive: true)) anim.reset();
    }

    public override string toString() => base.toString() + "\ntimer : " + animTimer + " / " + animationLength;
}
