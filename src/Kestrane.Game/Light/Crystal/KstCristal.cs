/*
 * Simulates a gauge that rises while the light value is above a threshold and drains quickly when
 * it is not. The player wins by taking the light away while the gauge lies between winFloor and
 * winCeiling, and loses by passing the ceiling. init must load a calibration before a game; from
 * then on updateEngine calls gaugeStep until endGame records the result and starts the closing
 * effects. setFill keeps the shader in step with the gauge. isDone turns true at the result,
 * IsCristalGameOver only after the effects.
 */
using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light.Crystal;

/// <summary>
/// The crystal gauge of the crystal mini-game: the contradicting light fills it up into a win zone, then the light must
/// go; overfilling breaks it (except the tutorial crystal). Drives the crystal shader, the shake and the end effects.
/// </summary>
public class KstCristal : KstObject
{
    public const float ShakingScreenFloorAmplitudeRatio = 0.33f;
    public const string ProgressProperty = "_v2";
    public const string CracksProperty = "_v3";
    public const string DestroyProperty = "_v4";
    public const string FlashProperty = "_v5";
    public const string VictoryProperty = "_v6";
    public const string MoveProperty = "_v7";

    /// <summary>
    /// Static, so the last result outlives the crystal object; initDomain puts it back to true
    /// before the first scene.
    /// </summary>
    public static bool isLastCristalSuccessful = true;

    /// <summary>
    /// The calibrations and sliders hold positions from 0 to 1; these ranges turn them into real
    /// speeds (gauge units per second) and tolerances.
    /// </summary>
    public readonly (float Min, float Max) fillSpeedRange = (0.01f, 2f);
    public readonly (float Min, float Max) fillToleranceRange = (0.01f, 1f);
    public readonly (float Min, float Max) overflowSpeedRange = (0.01f, 2f);
    public readonly (float Min, float Max) overflowToleranceRange = (0.01f, 1f);
    public RawImage? cristalImage;
    public CristalMainSettings settings = new();
    public CristalController? cristalController;
    public CanvasGroup? canvasGroup;
    public CristalCanvasController? cristalCanvasController;
    private float fillValue;
    public LightLink? lightLink;
    public KstCristalCameraShake? shake;
    /// <summary>
    /// Null while the game is undecided, then true for a win or false for a loss; a value here
    /// stops the gauge.
    /// </summary>
    private bool? _successState;
    public bool hasReachedWinningZone;
    public eCristalCalibration currentCalibration;
    public CristalGpCalibrationSettings? currentGpSettings;
    public float currentVignettingValue;
    public bool isTutoCristal;
    /// <summary>
    /// The two notice flags are not touched by init, so a restart does not replay the tutorial
    /// notices.
    /// </summary>
    public bool isTutoFirstNoticeVisible = true;
    public bool isTutoNextNoticeSeen;
    private Material _material = new(Shader.SpriteDefault, "crystal");

    public float FillValue => fillValue;
    public bool IsCristalGameOver { get; private set; }
    public float CurrentFillSpeed { get; set; }
    public float CurrentFillTolerance { get; set; }
    public float CurrentOverflowSpeed { get; set; }
    public float CurrentOverflowTolerance { get; set; }
    public CristalCanvasController? CristalCanvasController => cristalCanvasController;
    public Material CristalMaterial => _material;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => isLastCristalSuccessful = true;

    /// <summary>
    /// The position is clamped, so a slider value outside 0 to 1 cannot leave the range.
    /// </summary>
    private static float lerp((float Min, float Max) range, float t) => range.Min + (range.Max - range.Min) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// Equal bounds give 0 instead of a division by zero, which matters if the win floor comes down
    /// to 0.
    /// </summary>
    private static float inverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    /// <summary>
    /// A wider tolerance lowers the floor: position 0.5 gives a tolerance of 0.505 and a floor of
    /// 0.495.
    /// </summary>
    public float winFloor() => 1f - lerp(fillToleranceRange, CurrentFillTolerance);

    /// <summary>
    /// Mirrors the floor above 1: position 0.5 puts the ceiling at 1.505.
    /// </summary>
    public float winCeiling() => 1f + overflowTolerance();

    private float overflowTolerance() => lerp(overflowToleranceRange, CurrentOverflowTolerance);

    /// <summary>
    /// The speed changes when the gauge reaches 1, so filling and overflowing are tuned apart. At
    /// position 0.5 both run at 1.005 per second, about one second from empty to 1.
    /// </summary>
    private float fillingSpeed() => fillValue < 1f ? lerp(fillSpeedRange, CurrentFillSpeed) : lerp(overflowSpeedRange, CurrentOverflowSpeed);

    public override void build()
    {
        base.build();
        isTutoCristal = ChapterController.isChapterOpened && KstQueries.getCurrentChapter() == eChapter.zero && !KstQueries.isTutoCrystalDone();
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        shake = GameObject.GetComponent<KstCristalCameraShake>();
        lightLink = GameObject.GetComponent<LightLink>();
        _successState = null;
        setFill(0f);
        // Works on a copy, so the values written during the game do not alter the authored
        // material that other images may share.
        _material = cristalImage?.Material is { } authored ? new Material(authored) : new Material(Shader.SpriteDefault, "crystal");
        if (cristalImage is not null) cristalImage.Material = _material;
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
        fadeIn().Forget(this);
    }

    public override void setupLate()
    {
        base.setupLate();
        if (hasSndControl) sndControl!.sndCrystal?.fadeInStartingLoops();
        KstEvents.sendCristalLoadedEvt();
    }

    public override void destroy()
    {
        base.destroy();
        EngineManager.manager?.unsubscribe(this);
        KstEvents.sendCristalUnloadedEvt();
    }

    // ---- game ----

    public void init()
    {
        IsCristalGameOver = false;
        hasReachedWinningZone = false;
        // Keeps a calibration chosen earlier, so restart replays the same one. Without one, the
        // saved tutorial flag decides between NORMAL and TUTO.
        if (currentGpSettings is null)
        {
            Debug.LogWarning(getStamp() + " No cristal gp settings set, falling back to default", this);
            setCurrentCalibration(KstSaveManager.getSaveState()?.saveData is { isTutoCristalOk: true } ? "NORMAL" : "TUTO");
        }
        // Must come before setFill, whose floor is worked out from these tolerances.
        CurrentFillSpeed = currentGpSettings!.fillSpeed;
        CurrentFillTolerance = currentGpSettings.fillTolerance;
        CurrentOverflowSpeed = currentGpSettings.overflowSpeed;
        CurrentOverflowTolerance = currentGpSettings.overflowTolerance;
        _successState = null;
        setFill(0f);
        // setFill only ever raises this property to 1, so a new game has to bring it back to 0
        // here.
        _material.SetFloat(MoveProperty, 0f);
        _material.SetFloat(ProgressProperty, 0f);
        _material.SetFloat(CracksProperty, currentCalibration == eCristalCalibration.BROKEN ? settings.preDestroyedCrystalAmount : 0f);
        _material.SetFloat(DestroyProperty, 0f);
        _material.SetFloat(FlashProperty, 0f);
        _material.SetFloat(VictoryProperty, 0f);
        cristalController?.toggleLightListening(true);
    }

    public void restart() => init();

    /// <summary>
    /// Selects the settings only; the current speeds and tolerances change when init next copies
    /// them.
    /// </summary>
    public void setCurrentCalibration(string calibration)
    {
        // "hard" is accepted as another name for BROKEN, whatever its case or surrounding spaces.
        var text = calibration.Trim().ToLowerInvariant() == "hard" ? "broken" : calibration;
        // TryParse also accepts numbers, such as "42", so IsDefined is needed to turn away values
        // that name no calibration.
        if (!Enum.TryParse(text.ToUpperInvariant(), false, out eCristalCalibration parsed) || !Enum.IsDefined(parsed))
        {
            Debug.LogError("Couldn't parse calibration " + calibration + " to eCristalCalibration, falling back to default eCristalCalibration", this);
            parsed = settings.defaultCalibration;
        }
        currentCalibration = parsed;
        var gp = settings.getCristalGpSettings(parsed);
        if (gp is null)
        {
            Debug.LogError(string.Format("Couldn't find calibration settings for {0}, ", parsed) + "falling back to default eCristalCalibration", this);
            // If the default has no entry either, plain settings with every position at 0.5 are
            // used, so currentGpSettings is never null afterwards.
            gp = settings.getCristalGpSettings(settings.defaultCalibration) ?? new CristalGpCalibrationSettings();
        }
        currentGpSettings = gp;
    }

    public void setCristalMainTex(Texture2D? texture)
    {
        if (cristalImage is not null) cristalImage.Texture = texture;
    }

    public bool isDone() => _successState.HasValue;

    public bool isSuccessful() => _successState ?? false;

    public void onSliderFillSpeedValueChanged(float value) => CurrentFillSpeed = value;

    public void onSliderFillToleranceValueChanged(float value) => CurrentFillTolerance = value;

    public void onSliderOverflowSpeedValueChanged(float value) => CurrentOverflowSpeed = value;

    public void onSliderOverflowToleranceValueChanged(float value) => CurrentOverflowTolerance = value;

    public static void fadeOut(Action onDone) => waitEndOfFrameThenDoAction(onDone);

    private void setFill(float value)
    {
        fillValue = value;
        var floor = winFloor();
        // Happens once per game, as the flag is cleared only by init. The settings check keeps the
        // first setFill in build from setting it off.
        if (value >= floor && !hasReachedWinningZone && currentGpSettings is not null)
        {
            hasReachedWinningZone = true;
            if (hasSndControl && sndControl!.sndCrystal is { } sound)
            {
                sound.playFirstExplosionSfx();
                sound.fadeCrackLoop(true);
            }
            startFlash();
        }
        // Progress is relative to the floor, not to 1: with a floor of 0.495, a gauge of 0.2475
        // shows 0.5, and the crystal looks full on entering the win zone.
        if (value <= floor) _material.SetFloat(ProgressProperty, inverseLerp(0f, floor, value));
        else
        {
            _material.SetFloat(MoveProperty, 1f);
            _material.SetFloat(ProgressProperty, 1f);
            // Cracks grow only above 1: with a ceiling of 1.505, a gauge of 1.2525 gives 0.5.
            _material.SetFloat(CracksProperty, value <= 1f ? 0f : inverseLerp(1f, winCeiling(), value));
        }
    }

    public override void updateEngine()
    {
        base.updateEngine();
        var listening = cristalController is { IsLightListening: true };
        // While not listening the last value is kept, but gaugeStep then ignores it.
        if (listening && lightLink is not null) currentVignettingValue = lightLink.getVignettingValue();
        if (_successState.HasValue || (hasMenuControl && menuControl!.IsMenuVisible) || currentGpSettings is null) return;
        gaugeStep(listening);
    }

    private void gaugeStep(bool listening)
    {
        var dt = FrameTime.DeltaTime;
        var floor = winFloor();
        var ceiling = winCeiling();
        var filling = listening && currentVignettingValue > settings.vignettingFillingThreshold;
        var sound = hasSndControl ? sndControl!.sndCrystal : null;
        if (filling)
        {
            if (isTutoCristal && isTutoFirstNoticeVisible)
            {
                fadeOutDialog();
                isTutoFirstNoticeVisible = false;
            }
            // The tutorial's cap stays under the ceiling, so it cannot be overfilled, while the
            // normal cap lies beyond it. With a tolerance of 0.505 they are 1.101 and 2.01,
            // against a ceiling of 1.505.
            var cap = (isTutoCristal ? 0.2f : 2f) * overflowTolerance();
            setFill(Math.Clamp(fillValue + fillingSpeed() * dt, 0f, 1f + cap));
            if (isTutoCristal && fillValue >= floor) showNextNotice();
        }
        else
        {
            // The gauge drains only below the floor; at or above it, the loss of light is settled
            // by the win test that follows.
            if (fillValue < floor)
            {
                setFill(Math.Clamp(fillValue - fillingSpeed() * settings.emptyingSpeedMultiplier * dt, 0f, 1f));
                if (fillValue <= 0f) sound?.fadeFillingLoop(false);
            }
            // Reached only without light, so staying in the zone while it still shines does not
            // win. The tutorial needs the floor alone.
            var won = isTutoCristal ? fillValue >= floor : fillValue >= floor && fillValue <= ceiling;
            if (won)
            {
                if (isTutoCristal) fadeOutDialog();
                endGame(true);
                // The early return skips the update at the end of the method, so the slider gets
                // its last value here.
                cristalController?.updateFillingSlider(fillValue);
                return;
            }
        }
        if (fillValue < 1f)
        {
            if (filling) sound?.fadeFillingLoop(true);
            shake?.onLightGaugeFilling(fillValue >= floor && fillValue <= ceiling ? ShakingScreenFloorAmplitudeRatio : 0f);
        }
        else if (fillValue > ceiling)
        {
            if (!isTutoCristal) endGame(false);
        }
        else if (isTutoCristal) showNextNotice();
        else shake?.onLightGaugeFilling(ShakingScreenFloorAmplitudeRatio + (1f - ShakingScreenFloorAmplitudeRatio) * inverseLerp(1f, ceiling, fillValue));
        cristalController?.updateFillingSlider(fillValue);
    }

    private void fadeOutDialog()
    {
        if (hasDialControl) dialControl!.dialView?.DialogBubblesManager?.fadeOutDialogStackThenClear(false);
    }

    private void showNextNotice()
    {
        // gaugeStep calls this on many frames in a row; without the flag the dialog would move on
        // at each one.
        if (isTutoNextNoticeSeen) return;
        isTutoNextNoticeSeen = true;
        if (hasDialControl) dialControl!.processFramesZoneTouched();
    }

    private void endGame(bool success)
    {
        if (hasSndControl && sndControl!.sndCrystal is { } sound)
        {
            sound.fadeCrackLoop(false);
            sound.fadeOutOnEndLoop(success);
        }
        if (success) successFx().Forget(this);
        else failureFx().Forget(this);
        // Has to be set before toggleLightListening(false): the controller asks isDone, and a
        // finished crystal makes it release the vignette's gate instead of interrupting it.
        _successState = success;
        isLastCristalSuccessful = success;
        cristalController?.toggleLightListening(false);
        shake?.resetShaking();
    }

    // ---- effects ----

    private async Task fadeIn()
    {
        for (var t = 0f; t <= 1f; t += FrameTime.DeltaTime * settings.fadeInAnimSpeed)
        {
            if (canvasGroup is not null) canvasGroup.Alpha = settings.fadeInCurve.Evaluate(t);
            await FrameTasks.NextFrame(DestroyCancellationToken);
        }
        // The loop stops once t passes 1 and may never evaluate the curve's end, so the final
        // value is set by hand; the other effects do the same.
        if (canvasGroup is not null) canvasGroup.Alpha = 1f;
    }

    public void startFlash() => StartRoutine(flash());

    private IEnumerator flash()
    {
        _material.SetFloat(FlashProperty, 0f);
        for (var t = 0f; t <= 1f; t += FrameTime.DeltaTime * settings.flashAnimSpeed)
        {
            _material.SetFloat(FlashProperty, settings.flashCurve.Evaluate(t));
            yield return null;
        }
        _material.SetFloat(FlashProperty, 1f);
    }

    private async Task successFx()
    {
        var token = DestroyCancellationToken;
        // Read before the delay, so the cracks left by the game fade from their own level: from
        // 0.4, a curve value of 0.25 leaves 0.3.
        var cracks = _material.GetFloat(CracksProperty);
        await FrameTasks.Delay(settings.delayBeforeVictoryFx, token);
        if (hasSndControl) sndControl!.sndCrystal?.playValidEndSfx();
        for (var t = 0f; t <= 1f; t += FrameTime.DeltaTime * settings.resetCracksAnimSpeed)
        {
            var c = settings.resetCracksCurve.Evaluate(t);
            _material.SetFloat(CracksProperty, (1f - c) * cracks);
            _material.SetFloat(VictoryProperty, c);
            await FrameTasks.NextFrame(token);
        }
        _material.SetFloat(CracksProperty, 0f);
        _material.SetFloat(VictoryProperty, 1f);
        await FrameTasks.Delay(settings.postGameplayDelay, token);
        // With the default timings this comes about three seconds after the win: 1 of delay, 0.5
        // of animation and 1.5 of rest.
        IsCristalGameOver = true;
    }

    private async Task failureFx()
    {
        var token = DestroyCancellationToken;
        if (hasSndControl) sndControl!.sndCrystal?.playFailEndSfx();
        // A BROKEN crystal starts its destruction part of the way in, at 0.1 by default, so the
        // animation is that much shorter.
        var start = currentCalibration == eCristalCalibration.BROKEN ? settings.preDestroyedCrystalAmount : 0f;
        for (var t = start; t <= 1f; t += FrameTime.DeltaTime * settings.destroyAnimSpeed)
        {
            _material.SetFloat(DestroyProperty, settings.destroyCurve.Evaluate(t));
            await FrameTasks.NextFrame(token);
        }
        _material.SetFloat(DestroyProperty, 1f);
        await FrameTasks.Delay(settings.postGameplayDelay, token);
        IsCristalGameOver = true;
    }
}
