using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light.Calibration;

/// <summary>The animated background of the calibration's reading steps: a streamed animator controller played on its
/// own image, loaded on demand and released when the readings are done.</summary>
public class KstNoiseCalibrationAnimatorController : KstObject
{
    public const string noiseCalibrationBGLabel = "Noise calibration BG";

    public RuntimeAnimatorControllerAsync animControllerAsync = new();
    public Image? image;
    public Animator? animator;

    public bool IsLoaded => animControllerAsync.IsAssetLoaded;

    public override void build()
    {
        base.build();
        image = GetComponent<Image>();
        animator = GetComponent<Animator>();
        if (animator is not null) animator.Enabled = false;
        animControllerAsync.animator = animator;
    }

    private readonly List<Action> pendingOnLoaded = [];
    private bool isLoading;

    /// <summary>Loads the controller, gives it to the animator, switches the background on and calls
    /// <paramref name="onDone"/>; does nothing, and does not call back, when it is already loaded. A call made while the
    /// load runs is answered when it ends.</summary>
    public void loadNoiseBGAsync(Action? onDone)
    {
        if (IsLoaded) return;
        if (onDone is not null) pendingOnLoaded.Add(onDone);
        if (isLoading) return;
        isLoading = true;
        animControllerAsync.loadAssetAsync(noiseCalibrationBGLabel, () =>
        {
            isLoading = false;
            if (!IsLoaded) Debug.LogError(getStamp() + " the calibration background did not load; the readings go on without it", this);
            else
            {
                if (animator is not null) animator.Controller = animControllerAsync.Asset;
                toggleNoiseBG(true);
            }
            var callbacks = pendingOnLoaded.ToArray();
            pendingOnLoaded.Clear();
            foreach (var callback in callbacks) callback();
        }).Forget(this);
    }

    public void toggleNoiseBG(bool enable)
    {
        if (!enable && image is not null) image.Sprite = null;
        if (animator is not null) animator.Enabled = enable;
        GameObject.SetActive(enable);
    }

    public void unloadNoiseBG()
    {
        if (!IsLoaded) return;
        toggleNoiseBG(false);
        if (animator is not null) animator.Controller = null;
        animControllerAsync.unloadAsset(noiseCalibrationBGLabel);
    }
}
