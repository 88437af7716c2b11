/*
 * Holds the crystal's light threshold, effect timings and curves, and the list that ties each
 * calibration to its gameplay settings; KstCristal reads them while the game runs.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;

namespace Kestrane.Game.Light.Crystal;

/// <summary>Tuning of the crystal gauge and its effects.</summary>
public class CristalMainSettings : KstSettings
{
    public class CristalGpSettingsPerCalibration
    {
        public eCristalCalibration calibration;
        public CristalGpCalibrationSettings settings = new();
    }

    /// <summary>The light value must exceed it to fill the crystal.</summary>
    public float vignettingFillingThreshold = 0.85f;
    /// <summary>
    /// Applied to the filling speed when the light is missing below the win zone: a speed of 1.005
    /// per second drains at 3.015.
    /// </summary>
    public float emptyingSpeedMultiplier = 3f;
    public eCristalCalibration defaultCalibration = eCristalCalibration.NORMAL;
    public List<CristalGpSettingsPerCalibration> settingsPerCalibrations = [];
    /// <summary>
    /// Animation speeds are divisors of time: 1 lasts one second, 1.5 about 0.67 seconds.
    /// </summary>
    public float fadeInAnimSpeed = 1f;
    public AnimationCurve fadeInCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float fadeOutAnimSpeed = 1.5f;
    public AnimationCurve fadeOutCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float destroyAnimSpeed = 1f;
    public AnimationCurve destroyCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float resetCracksAnimSpeed = 2f;
    public AnimationCurve resetCracksCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float flashAnimSpeed = 2f;
    public AnimationCurve flashCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>
    /// Under the BROKEN calibration, both the cracks shown at the start and the point where the
    /// destroy animation begins.
    /// </summary>
    public float preDestroyedCrystalAmount = 0.1f;
    public float postGameplayDelay = 1.5f;
    public float delayBeforeVictoryFx = 1f;
    public float emptyingAnimSpeed = 2f;

    /// <summary>
    /// The first matching entry wins; null when there is none, and KstCristal then falls back.
    /// </summary>
    public CristalGpCalibrationSettings? getCristalGpSettings(eCristalCalibration calibration)
    {
        foreach (var entry in settingsPerCalibrations)
            if (entry.calibration == calibration) return entry.settings;
        return null;
    }
}
