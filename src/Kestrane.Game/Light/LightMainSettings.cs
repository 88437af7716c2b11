using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Light;

/// <summary>Tuning shared by the light controllers and the vignette gauge.</summary>
public class LightMainSettings : KstSettings
{
    /// <summary>Seconds the contradicting light must hold before the swap starts.</summary>
    public float warningTimerThreshold = 2f;
    public float lockedVignettingBaseValue = 0.25f;
    public float lockedVignettingDeltaValue = 0.1f;
    public float startVignettingValue;
    /// <summary>Gauge value above which the swap timer runs; also the divisor of the coverage target.</summary>
    public float startTransitionValue;
    /// <summary>Highest coverage outside a transition.</summary>
    public float maxProgressValue = 0.9f;
    public float smoothTimeVignetting = 0.5f;
    /// <summary>Validation threshold at sensibility 1.</summary>
    public float minLightThreshold = 0.1f;
    /// <summary>Validation threshold at sensibility 0; ceiling of the camera calibration.</summary>
    public float maxLightThreshold = 0.9f;
    public int minLuxLightThreshold = 50;
    /// <summary>Ceiling of the sensor calibration, in lux.</summary>
    public float maxLuxLightThreshold = 100f;
    public AnimationCurve? slideInAnimationCurve;
    public AnimationCurve? slideOutAnimationCurve;
    public AnimationCurve? vignettingAnimationCurve;
    public AnimationCurve? vignettingLastChapterSlideInAnimationCurve;
    public AnimationCurve? vignettingLastChapterSlideOutAnimationCurve;
    public float inAnimationSpeed;
    public float outAnimationSpeed;
    public float lockedVignettingAnimationSpeed = 0.6f;
    public float vignettingLastChapterSlideInAnimationSpeed;
    public float vignettingLastChapterSlideOutAnimationSpeed;
    public Color inLocked = new(0f, 0.85f, 0.92f, 1f);
    public Color outLocked = new(0.24f, 0.56f, 0.74f, 1f);
    public Color inDay = Color.White;
    public Color outDay = Color.White;
    public Color inNight = Color.Black;
    public Color outNight = Color.Black;
    public float vignettingColorSpeed = 1f;
    public AnimationCurve vignettingColorCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float vignettingLastChapterDest = 0.5f;
}
