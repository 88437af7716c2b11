/*
 * Shows both readings as previews on a vertical gauge and lets the player record either one again.
 * initPanel9 places everything from the stored ratios; updatePanel9 then moves the cursor towards
 * the current light and makes an unlocked preview follow it. Touching a preview unlocks it through
 * startPanel9ValueEdition, and the single button then saves it through savePanel9Value, which
 * locks it and repeats the distance check. With both previews locked, the same button moves on to
 * the next step. The two unlocked flags, the pristine flag and the last distance result decide
 * what that button does.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.Menu;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light.Calibration;

/// <summary>Step neuf: the gauge of the two readings, with a damped cursor on the current light, re-recording of
/// either reading, the distance check and the Validate or Save button.</summary>
public partial class MenuCalibrationPanel
{
    /// <summary>
    /// The scene references below are optional: a missing one skips its part of the display.
    /// </summary>
    public MenuPanel? panel9;
    public GameObject? panel9OkTexts;
    public GameObject? panel9OkTextHint;
    public UiLocalizator? panel9TipLocalizeStringBhv;
    public string panel9TipLocalizedStringDefault = "";
    public string panel9TipLocalizedStringLight = "";
    public string panel9TipLocalizedStringDark = "";
    public UiLocalizator? panel9FailTipLocalizeStringBhv;
    public string panel9FailTipLocalizedStringDefault = "";
    public string panel9FailTipLocalizedStringLight = "";
    public string panel9FailTipLocalizedStringDark = "";
    public GameObject? panel9FailTexts;
    public GameObject? panel9FailTextHint;
    public Button? panel9ContinueBtn;
    public GameObject? panel9PreviewLight;
    public RawImage? panel9PreviewLightCameraRawImage;
    public Image? panel9PreviewLightBorderImage;
    public GameObject? panel9PreviewDark;
    public RawImage? panel9PreviewDarkCameraRawImage;
    public Image? panel9PreviewDarkBorderImage;
    public GameObject? panel9PreviewLightHint;
    public GameObject? panel9PreviewLightLock;
    public GameObject? panel9PreviewDarkHint;
    public GameObject? panel9PreviewDarkLock;
    public RectTransform? panel9CursorRectTransform;
    public RectTransform? panel9BorderGaugeRectTransform;
    public RectTransform? panel9PreviewLightRectTransform;
    public RectTransform? panel9PreviewDarkRectTransform;
    public GameObject? panel9BlueBorder;
    public GameObject? panel9RedBorder;
    /// <summary>
    /// Insets the border by this much at both ends, see updatePanel9BorderPosition.
    /// </summary>
    public float panel9BorderPaddingOffsetY = 10f;
    public UiLocalizator? panel9BtnLocalizeStringBhv;
    public string panel9BtnLocalizedStringValidate = "";
    public string panel9BtnLocalizedStringSave = "";
    /// <summary>
    /// Border colour of a locked preview; the blue below marks the one being re-recorded.
    /// </summary>
    public Color panel9GreyColor = new(151f / 255f, 151f / 255f, 151f / 255f, 1f);
    public Color panel9BlueColor = new(0.29f, 0.48f, 0.69f, 1f);

    /// <summary>
    /// While one of these two flags is set, that preview follows the cursor and the button means
    /// Save. The touch handlers refuse to start a second edition, which keeps at most one set.
    /// </summary>
    public bool panel9IsLightPreviewUnlocked;
    public bool panel9IsDarkPreviewUnlocked;
    /// <summary>
    /// The cursor's own x, taken when the step opens; only its y moves afterwards.
    /// </summary>
    public float panel9CursorOffsetX;
    /// <summary>
    /// Speed that smoothDamp carries from one call to the next; it has to persist between frames
    /// for the motion to stay smooth.
    /// </summary>
    public float panel9CursorVelocity;
    /// <summary>
    /// The last y given to each preview. The border is placed from these two values, so they have
    /// to be current before updatePanel9BorderPosition runs.
    /// </summary>
    public float panel9CurrLightPreviewOffsetY;
    public float panel9CurrDarkPreviewOffsetY;
    /// <summary>
    /// When set, the hint under the OK texts stays hidden even in the tutorial.
    /// </summary>
    public bool panel9IsRecalibrating;
    /// <summary>
    /// True from opening the step until a reading is saved; outside the tutorial it keeps Validate
    /// unavailable while nothing has changed.
    /// </summary>
    public bool panel9IsPristine;
    /// <summary>
    /// Result of the last distance check, refreshed on opening and on saving; it does not follow
    /// the light while a reading is being re-recorded.
    /// </summary>
    public bool panel9IsMinDist;

    /// <summary>
    /// Plain images despite their names: they show a reading as a flat grey, while the camera
    /// picture sits in the separate RawImage fields.
    /// </summary>
    private Image? panel9PreviewLightRawImage, panel9PreviewDarkRawImage;
    private GameObject? panel9PreviewLightCameraObject, panel9PreviewDarkCameraObject;
    private CanvasGroup? panel9ContinueBtnCanvasGroup;
    private RectTransform? panel9BlueBorderRectTransform, panel9RedBorderRectTransform;
    private TextLabel? panel9OkTextHintText, panel9FailTextHintText;
    private Button? panel9PreviewLightBtn, panel9PreviewDarkBtn;

    /// <summary>
    /// Looks up the parts that hang on the assigned references. It has to run before initPanel9,
    /// which would otherwise skip the colours, camera views and borders still null here.
    /// </summary>
    private void buildPanel9()
    {
        panel9PreviewLightRawImage = panel9PreviewLight?.GetComponent<Image>();
        panel9PreviewDarkRawImage = panel9PreviewDark?.GetComponent<Image>();
        panel9PreviewLightBtn = panel9PreviewLight?.GetComponent<Button>();
        panel9PreviewDarkBtn = panel9PreviewDark?.GetComponent<Button>();
        // The parent of the camera image is what gets switched, so whatever surrounds the picture
        // goes with it.
        panel9PreviewLightCameraObject = panel9PreviewLightCameraRawImage?.Transform.Parent?.GameObject;
        panel9PreviewDarkCameraObject = panel9PreviewDarkCameraRawImage?.Transform.Parent?.GameObject;
        panel9ContinueBtnCanvasGroup = panel9ContinueBtn?.GetComponent<CanvasGroup>();
        panel9BlueBorderRectTransform = panel9BlueBorder is null ? null : RectTransform.Of(panel9BlueBorder);
        panel9RedBorderRectTransform = panel9RedBorder is null ? null : RectTransform.Of(panel9RedBorder);
        panel9OkTextHintText = panel9OkTextHint?.GetComponent<TextLabel>();
        panel9FailTextHintText = panel9FailTextHint?.GetComponent<TextLabel>();
    }

    private float gaugeHeight() => panel9BorderGaugeRectTransform?.Rect.Height ?? 0f;

    /// <summary>The anchored y on the gauge of a position p in [0, 1]: −30 at 0, 30 − the gauge's height at 1.</summary>
    public static float gaugeY(float p, float gaugeHeight) => -30f + (30f - gaugeHeight - -30f) * Math.Clamp(p, 0f, 1f);

    /// <summary>A reading's position on the gauge: its light ratio.</summary>
    public float getPanel9CursorPositionFromValue(bool light) => light ? StartLightRatio : EndLightRatio;

    /// <summary>
    /// Opaque grey: a ratio of 0 gives black and 1 gives white.
    /// </summary>
    private static Color grey(float r) => new(r, r, r, 1f);

    private void updatePanel9PreviewPosition(bool light)
    {
        // On a gauge 400 high, a ratio of 0.1 gives -30 - 340 × 0.1 = -64 and 0.9 gives -336, so
        // on a gauge taller than 60 the brighter reading sits lower.
        var y = gaugeY(getPanel9CursorPositionFromValue(light), gaugeHeight());
        var rect = light ? panel9PreviewLightRectTransform : panel9PreviewDarkRectTransform;
        if (rect is not null) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
        if (light) panel9CurrLightPreviewOffsetY = y;
        else panel9CurrDarkPreviewOffsetY = y;
    }

    private void updatePanel9PreviewColor(bool light)
    {
        var image = light ? panel9PreviewLightRawImage : panel9PreviewDarkRawImage;
        if (image is not null) image.Color = grey(light ? StartLightRatio : EndLightRatio);
    }

    /// <summary>
    /// Resets the step on each opening. The flags come first because the button's state depends on
    /// them, and the previews are placed before the distance result is shown because the border
    /// takes its ends from their positions.
    /// </summary>
    private void initPanel9()
    {
        panel9IsPristine = true;
        panel9IsLightPreviewUnlocked = false;
        panel9IsDarkPreviewUnlocked = false;
        panel9CursorOffsetX = panel9CursorRectTransform?.AnchoredPosition.X ?? 0f;
        setLoca(panel9TipLocalizeStringBhv, panel9TipLocalizedStringDefault);
        setLoca(panel9FailTipLocalizeStringBhv, panel9FailTipLocalizedStringDefault);
        updatePanel9PreviewColor(true);
        updatePanel9PreviewColor(false);
        if (panel9PreviewLightBorderImage is not null) panel9PreviewLightBorderImage.Color = panel9GreyColor;
        if (panel9PreviewDarkBorderImage is not null) panel9PreviewDarkBorderImage.Color = panel9GreyColor;
        updatePanel9PreviewPosition(true);
        updatePanel9PreviewPosition(false);
        // Compares the recorded values StartingVal and EndingVal, not the ratios that the gauge
        // displays.
        panel9IsMinDist = checkForMinDistBetweenValues();
        onPanel9MinDistanceChanged();
        panel9PreviewLightCameraObject?.SetActive(false);
        panel9PreviewDarkCameraObject?.SetActive(false);
        panel9PreviewLightLock?.SetActive(true);
        panel9PreviewLightHint?.SetActive(true);
        panel9PreviewDarkLock?.SetActive(true);
        panel9PreviewDarkHint?.SetActive(true);
        // The camera views get their picture only when the light is read from the webcam; with a
        // sensor they stay hidden during an edition too.
        if (!isSensor() && webcamController?.getCurrentCamTex() is { } tex)
        {
            if (panel9PreviewLightCameraRawImage is not null) panel9PreviewLightCameraRawImage.Texture = tex;
            if (panel9PreviewDarkCameraRawImage is not null) panel9PreviewDarkCameraRawImage.Texture = tex;
        }
        if (noiseCalibrationAnimatorController is { IsLoaded: true }) noiseCalibrationAnimatorController.unloadNoiseBG();
        showMenuNoise(true);
        // Still needed after the unload, which does nothing when the background was never loaded.
        noiseCalibrationAnimatorController?.toggleNoiseBG(false);
        panel9?.showPanel(true);
    }

    /// <summary>The bright reading lies strictly more than the minimum distance above the dark one.</summary>
    public bool checkForMinDistBetweenValues() => StartingVal - EndingVal > getMinDist();

    private void updatePanel9()
    {
        // Runs before the cursor moves, so an unlocked preview takes the cursor's position from
        // the previous call.
        if (panel9IsLightPreviewUnlocked) updatePanel9PreviewColorAndPosFromCursorPos(true);
        else if (panel9IsDarkPreviewUnlocked) updatePanel9PreviewColorAndPosFromCursorPos(false);
        updatePanel9CursorPosition();
    }

    private void updatePanel9PreviewColorAndPosFromCursorPos(bool light)
    {
        var image = light ? panel9PreviewLightRawImage : panel9PreviewDarkRawImage;
        // The colour follows the light at once, while the position below follows the damped
        // cursor, so the two can differ briefly after a sudden change.
        if (image is not null) image.Color = grey(getLightRatio(false, -1f, -1f));
        var rect = light ? panel9PreviewLightRectTransform : panel9PreviewDarkRectTransform;
        var y = panel9CursorRectTransform?.AnchoredPosition.Y ?? 0f;
        if (rect is not null) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
        if (light) panel9CurrLightPreviewOffsetY = y;
        else panel9CurrDarkPreviewOffsetY = y;
    }

    private void updatePanel9CursorPosition()
    {
        if (panel9CursorRectTransform is not { } cursor) return;
        var target = gaugeY(getLightRatio(false, -1f, -1f), gaugeHeight());
        // Falls back to 0.15 without settings. The frame's duration is passed along, so the motion
        // does not depend on the frame rate.
        var damping = settings?.calibrationCursorDampingTime ?? 0.15f;
        var y = HalperMath.smoothDamp(cursor.AnchoredPosition.Y, target, ref panel9CursorVelocity, damping, FrameTime.DeltaTime);
        cursor.AnchoredPosition = new Vector2(panel9CursorOffsetX, y);
    }

    /// <summary>
    /// Shows the outcome of the last distance check: blue border and OK texts, or red border and
    /// failure texts. Callers set panel9IsMinDist and the preview positions first; the button comes
    /// last since it depends on the same result.
    /// </summary>
    private void onPanel9MinDistanceChanged()
    {
        if (panel9IsMinDist)
        {
            panel9OkTexts?.SetActive(true);
            panel9FailTexts?.SetActive(false);
            // The hint is for the tutorial's first pass only. Setting it here also restores the
            // state after an edition, which switches both hint texts off.
            if (panel9OkTextHintText is not null) panel9OkTextHintText.Enabled = isTutoFlow() && !panel9IsRecalibrating;
            updatePanel9BorderPosition(panel9BlueBorderRectTransform);
            panel9BlueBorder?.SetActive(true);
            panel9RedBorder?.SetActive(false);
        }
        else
        {
            panel9OkTexts?.SetActive(false);
            panel9FailTextHint?.SetActive(true);
            panel9FailTexts?.SetActive(true);
            if (panel9FailTextHintText is not null) panel9FailTextHintText.Enabled = true;
            updatePanel9BorderPosition(panel9RedBorderRectTransform);
            panel9RedBorder?.SetActive(true);
            panel9BlueBorder?.SetActive(false);
        }
        updatePanel9ContinueBtnState();
    }

    /// <summary>
    /// Stretches a border between the two previews. With the dark one at -64, the bright one at
    /// -336 and a padding of 10, the position becomes -74 and the lower edge -326. The position is
    /// set first, because moving the border afterwards would shift the edge just set.
    /// </summary>
    private void updatePanel9BorderPosition(RectTransform? border)
    {
        if (border is null) return;
        border.AnchoredPosition = new Vector2(border.AnchoredPosition.X, panel9CurrDarkPreviewOffsetY - panel9BorderPaddingOffsetY);
        border.OffsetMin = new Vector2(border.OffsetMin.X, panel9CurrLightPreviewOffsetY + panel9BorderPaddingOffsetY);
    }

    /// <summary>The button is Save while a reading is re-recorded, else Validate, available only when the readings allow it.</summary>
    public void updatePanel9ContinueBtnState()
    {
        // Tested before availability: a reading being re-recorded can be saved even when the last
        // distance check failed.
        if (panel9IsLightPreviewUnlocked || panel9IsDarkPreviewUnlocked)
        {
            showPanel9Btn(panel9BtnLocalizedStringSave, 0.2f);
            return;
        }
        setLoca(panel9BtnLocalizeStringBhv, panel9BtnLocalizedStringValidate);
        // In the tutorial, readings far enough apart are sufficient. Elsewhere one must also have
        // been saved since the step opened: valid but untouched readings leave the button off.
        var available = isTutoFlow() ? panel9IsMinDist : !panel9IsPristine && panel9IsMinDist;
        if (available) showPanel9Btn(panel9BtnLocalizedStringValidate, 0.5f);
        else setBtnState(panel9ContinueBtn, panel9ContinueBtnCanvasGroup, false);
    }

    // Invisible and not interactable, then after the delay the label and the button come back.
    private void showPanel9Btn(string labelId, float delay)
    {
        if (panel9ContinueBtnCanvasGroup is not null) panel9ContinueBtnCanvasGroup.Alpha = 0f;
        // The button stays dead during the delay because it changes meaning: a quick second tap on
        // Save would otherwise count as Validate and leave the step.
        if (panel9ContinueBtn is not null) panel9ContinueBtn.Interactable = false;
        waitXSecondsThenDoAction(delay, () =>
        {
            setLoca(panel9BtnLocalizeStringBhv, labelId);
            setBtnState(panel9ContinueBtn, panel9ContinueBtnCanvasGroup, true);
        });
    }

    public void onPanel9PreviewLightBtnTouched()
    {
        // A running edition has to be saved before another can begin; touches on either preview
        // are ignored until then.
        if (panel9IsLightPreviewUnlocked || panel9IsDarkPreviewUnlocked) return;
        playBtnSound();
        startPanel9ValueEdition(true);
    }

    public void onPanel9PreviewDarkBtnTouched()
    {
        if (panel9IsLightPreviewUnlocked || panel9IsDarkPreviewUnlocked) return;
        playBtnSound();
        startPanel9ValueEdition(false);
    }

    /// <summary>
    /// Unlocks one preview: its lock and hint go, its border turns blue and the tips name that
    /// reading. From the next updatePanel9 on it follows the cursor. Nothing is recorded until
    /// savePanel9Value.
    /// </summary>
    public void startPanel9ValueEdition(bool editLight)
    {
        Kestrane.Platform.Logging.Log.Info($"Calibration gauge: re-recording the {(editLight ? "bright" : "dark")} reading (frame {FrameTime.FrameCount})", this);
        if (panel9OkTextHintText is not null) panel9OkTextHintText.Enabled = false;
        if (panel9FailTextHintText is not null) panel9FailTextHintText.Enabled = false;
        if (!isSensor()) (editLight ? panel9PreviewLightCameraObject : panel9PreviewDarkCameraObject)?.SetActive(true);
        (editLight ? panel9PreviewLightLock : panel9PreviewDarkLock)?.SetActive(false);
        (editLight ? panel9PreviewLightHint : panel9PreviewDarkHint)?.SetActive(false);
        var border = editLight ? panel9PreviewLightBorderImage : panel9PreviewDarkBorderImage;
        if (border is not null) border.Color = panel9BlueColor;
        if (editLight) panel9IsLightPreviewUnlocked = true;
        else panel9IsDarkPreviewUnlocked = true;
        setLoca(panel9TipLocalizeStringBhv, editLight ? panel9TipLocalizedStringLight : panel9TipLocalizedStringDark);
        setLoca(panel9FailTipLocalizeStringBhv, editLight ? panel9FailTipLocalizedStringLight : panel9FailTipLocalizedStringDark);
        // Comes after the flag is set, so the button turns into Save.
        updatePanel9ContinueBtnState();
    }

    public void onPanel9BtnTouched()
    {
        if (panel9IsLightPreviewUnlocked || panel9IsDarkPreviewUnlocked)
        {
            playBtnSound();
            // The bright flag alone selects the reading: if it is not set, the dark one must be,
            // given the test above.
            savePanel9Value(panel9IsLightPreviewUnlocked);
            // The refresh inside savePanel9Value still sees the step as pristine on a first save;
            // outside the tutorial, only this second one can make Validate available.
            updatePanel9ContinueBtnState();
            return;
        }
        playBtnSound();
        // Outside the tutorial the test step onze follows. In the tutorial dix comes first, and is
        // skipped for onzeT once it has been seen.
        if (!isTutoFlow()) changeState(eCalibrationPanelState.onze);
        else changeState(panel10IsSeen ? eCalibrationPanelState.onzeT : eCalibrationPanelState.dix);
    }

    /// <summary>
    /// Records the current light as one reading and locks its preview again. The unlocked flag is
    /// cleared at the start, so the button refresh triggered further down no longer chooses Save.
    /// </summary>
    public void savePanel9Value(bool saveLight)
    {
        if (saveLight)
        {
            panel9IsLightPreviewUnlocked = false;
            recordStartingValue(true);
        }
        else
        {
            panel9IsDarkPreviewUnlocked = false;
            recordEndingValue();
        }
        // Takes the preview from the damped cursor's height to that of its ratio, and stores the
        // height that the border needs just below.
        updatePanel9PreviewPosition(saveLight);
        updatePanel9PreviewColor(saveLight);
        panel9IsMinDist = checkForMinDistBetweenValues();
        onPanel9MinDistanceChanged();
        calibrateRatios();
        setLoca(panel9TipLocalizeStringBhv, panel9TipLocalizedStringDefault);
        setLoca(panel9FailTipLocalizeStringBhv, panel9FailTipLocalizedStringDefault);
        (saveLight ? panel9PreviewLightCameraObject : panel9PreviewDarkCameraObject)?.SetActive(false);
        (saveLight ? panel9PreviewLightLock : panel9PreviewDarkLock)?.SetActive(true);
        (saveLight ? panel9PreviewLightHint : panel9PreviewDarkHint)?.SetActive(true);
        var border = saveLight ? panel9PreviewLightBorderImage : panel9PreviewDarkBorderImage;
        if (border is not null) border.Color = panel9GreyColor;
        // Set after the button was refreshed above, so a caller has to call
        // updatePanel9ContinueBtnState again for it to count.
        panel9IsPristine = false;
        Kestrane.Platform.Logging.Log.Info($"Calibration gauge: saved the {(saveLight ? "bright" : "dark")} reading (frame {FrameTime.FrameCount})", this);
    }
}
