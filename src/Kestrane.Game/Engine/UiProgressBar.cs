using System.Numerics;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// A progress bar drawn as an image's fill amount. The shown step moves toward the target at
/// <see cref="progressiveSpeed"/> units per second; it subscribes to the engine manager in its set-up so the engine's
/// update moves it.
/// </summary>
public class UiProgressBar : EngineObject
{
    public Image? renderImg;
    public RectTransform? rtPivot;
    public float progressiveSpeed = 999f;
    public float progressiveStep = 1f;
    public float progressiveTarget = 1f;

    public override VisibilityMode getVisibilityType() => VisibilityMode.UI;

    public override void build()
    {
        base.build();
        progressiveStep = progressiveTarget = 1f;
    }

    public override void setup()
    {
        base.setup();
        renderImg ??= GetComponent<Image>() ?? GetComponentInChildren<Image>(includeInactive: true);
        rtPivot = RectTransform.Of(GameObject);
        subscribeToEngine();
    }

    protected void subscribeToEngine() => EngineManager.manager?.subscribe(this);

    public void setVisibility(bool flag)
    {
        if (GameObject.ActiveSelf != flag) GameObject.SetActive(flag);
    }

    public bool isVisible() => GameObject.ActiveSelf;

    public void addProgress(float step) => progressiveTarget = Math.Clamp(progressiveTarget + step, 0f, 1f);

    public void setProgress(float newProgress)
    {
        progressiveTarget = Math.Clamp(newProgress, 0f, 1f);
        applyProgress();
        updateStep();
    }

    public void updateStep()
    {
        if (progressiveTarget == progressiveStep) return;
        var max = FrameTime.DeltaTime * progressiveSpeed;
        var delta = progressiveTarget - progressiveStep;
        progressiveStep = MathF.Abs(delta) <= max ? progressiveTarget : progressiveStep + MathF.Sign(delta) * max;
        applyProgress();
    }

    public virtual void applyProgress()
    {
        if (renderImg is not null) renderImg.FillAmount = progressiveStep;
    }

    public float getProgress() => progressiveStep;

    // A bar without its own image (the split bar) answers from its shown step.
    public bool isFull() => (renderImg?.FillAmount ?? progressiveStep) >= 1f;

    public bool isEmpty() => (renderImg?.FillAmount ?? progressiveStep) <= 0f;

    public void follow(Vector2 targetWorldPosition)
    {
        var camera = Camera.Main;
        if (camera is null || rtPivot is null)
        {
            Debug.LogWarning("UiProgressBar | " + Name + " cannot follow: no main camera or no rectangle yet", this);
            return;
        }
        rtPivot.Transform.Position = camera.WorldToScreenPoint(new Vector3(targetWorldPosition, 0f));
    }

    public override void updateEngine()
    {
        base.updateEngine();
        updateStep();
    }
}
