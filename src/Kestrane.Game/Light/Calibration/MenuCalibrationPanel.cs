/*
 * Runs light calibration as a state machine: changeState hides the open step's panel, remembers
 * the state it leaves and opens the next step, while updateEngine refreshes whatever the open step
 * shows live. Readings come from the light sensor in lux or from the camera as a day-pixel ratio,
 * so each source has its own pair of fields and isSensor picks between them. build and setup fetch
 * the parts and controllers, then each showing calls init, which chooses the first step. Step sept
 * records the bright reading and step huit the dark one, and calibrateRatios hands both to the
 * active controller. The unlock routines poll the light and stop once currState leaves their step.
 */
using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light.Calibration;

/// <summary>
/// The light-calibration wizard: checks that the light source reacts, records a bright and a dark reading with the
/// active light controller, lets the player adjust both on a gauge and tests which character the light selects.
/// It runs the tutorial flow (inside chapter 0's calibration line), the start-up flow (Continue and Resume on the
/// title) or the menu flow (the light panel's calibrate button).
/// </summary>
public partial class MenuCalibrationPanel : MenuPanel
{
    /// <summary>
    /// The buttons lead through un, trois, quatre, sixB, sept, huit and neuf in that order, and
    /// from dix to onzeT. The value inactive means closed: init starts from it, and entering it
    /// through changeState reports to the light panel that calibration is done.
    /// </summary>
    public enum eCalibrationPanelState
    {
        inactive = 0,
        un = 1,
        trois = 2,
        quatre = 3,
        sixB = 4,
        sept = 5,
        huit = 6,
        neuf = 7,
        dix = 8,
        onzeT = 9,
        onze = 10,
    }

    /// <summary>
    /// The mean is refreshed once the counter exceeds this number, so on every sixth sample. With a
    /// sample each 0.2 seconds that is about every 1.2 seconds.
    /// </summary>
    private const int collectsBeforeUpdateLuxMean = 5;
    /// <summary>
    /// Half the width, in lux, of the window that the preview uses while samples are gathered. A
    /// mean of 100 gives bounds of 90 and 110.
    /// </summary>
    private const float luxMeanBoundOffset = 10f;
    private const int maxLuxValues = 50;

    /// <summary>
    /// Trigger names are hashed once here, so setting or resetting a trigger compares integers and
    /// hashes no string.
    /// </summary>
    public static readonly int PinchTrigger = Animator.StringToHash("Pinch");
    public static readonly int ToStaticTrigger = Animator.StringToHash("ToStatic");
    public static readonly int ToDynamicTrigger = Animator.StringToHash("ToDynamic");

    public MenuLightPanel? lightPanel;
    public KstNoiseAnimatorController? noiseAnimatorController;
    public KstNoiseCalibrationAnimatorController? noiseCalibrationAnimatorController;
    public CanvasGroup? noiseCanvasGroup;
    public KstSafePaddingDelta? kstSafePaddingDelta;
    public RectTransform? noiseRectTr;
    public RectTransform? noiseCalibrationRectTr;
    public MenuCameraPermissionPanel? cameraPermissionPanel;
    /// <summary>The light level and the keys of a simulated sensor, kept up to date while the wizard is open.</summary>
    public TextLabel? lightKeysLabel;
    /// <summary>
    /// NaN differs from any rounded level and from the -1 used for no reading, so the first update
    /// writes the label.
    /// </summary>
    private float shownKeysLux = float.NaN;

    // Step un
    public MenuPanel? panel1;
    public Button? panel1Btn;
    // Step trois
    public MenuPanel? panel3;
    public GameObject? panel3Preview;
    public RawImage? panel3PreviewCameraRawImage;
    public Button? panel3Btn;
    // Step quatre
    public MenuPanel? panel4;
    public Toggle? panel4UseCameraToggle;
    public KstUIObject? panel4UseCameraToggleUIObject;
    public UiLocalizator? panel4HintLocalizeStringBhv;
    public string panel4HintLocalizedStringDefault = "";
    public string panel4HintLocalizedStringFail = "";
    public GameObject? panel4Preview;
    public RawImage? panel4PreviewCameraRawImage;
    public Button? panel4ContinueBtn;
    // Step sixB
    public MenuPanel? panel6B;
    public Button? panel6BBtn;
    // Step sept
    public MenuPanel? panel7;
    public UiLocalizator? panel7HintLocalizeStringBhv;
    public string panel7HintLocalizedStringDefault = "";
    public string panel7HintLocalizedStringFail = "";
    public UiLocalizator? panel7TipLocalizeStringBhv;
    public string panel7TipLocalizedStringDefault = "";
    public string panel7TipLocalizedStringFail = "";
    public GameObject? panel7Preview;
    public RawImage? panel7PreviewCameraRawImage;
    public Button? panel7SaveBtn;
    public Animator? panel7PictoAnimator;
    // Step huit
    public MenuPanel? panel8;
    public UiLocalizator? panel8HintLocalizeStringBhv;
    public string panel8HintLocalizedStringDefault = "";
    public string panel8HintLocalizedStringFail = "";
    public GameObject? panel8Preview;
    public RawImage? panel8PreviewCameraRawImage;
    public Button? panel8SaveBtn;
    public Animator? panel8PictoAnimator;
    // Step dix
    public MenuPanel? panel10;
    public Button? panel10Btn;
    // Step onzeT
    public MenuPanel? panel11T;
    public GameObject? panel11TTheseeHint;
    public GameObject? panel11TAsterionHint;
    public GameObject? panel11TChoices;
    public MenuChoiceBubble[] panel11TChoiceBubbles = [];
    public GameObject? panel11TContinueBtnObj;
    public GameObject? panel11TRecalibrateBtnObj;
    public Animator? panel11TRecalibrateChoiceAnimator;
    public TextLabel? panel11TBackBtnText;
    // The tutorial notice shown after step onzeT's Continue, and its OK
    public MenuPostCalibrationTutoPanel? postCalibrationTutoPanel;
    public Button? postCalibrationTutoOkBtn;
    // Step onze
    public MenuPanel? panel11;
    public UiLocalizator? panel11HintLocalizeStringBhv;
    public string panel11HintLocalizedStringLight = "";
    public string panel11HintLocalizedStringDark = "";
    public TextLabel? panel11Hint;
    public TextLabel? panel11Tip;
    public TextLabel? panel11BackBtnText;
    public GameObject? panel11BackBtnObj;
    public MenuChoiceBubble[] panel11ChoiceBubbles = [];
    public Animator? panel11RecalibrateChoiceAnimator;
    public Animator? panel11ContinueChoiceAnimator;

    public float panel4DelayBeforeFailHint = 5f;
    public float panel4DistanceBetweenThresholdsFactor = 0.33f;
    public float panel7DelayBeforeBtnUnlocked = 2f;
    public float panel8DelayBeforeBtnUnlocked = 2f;

    /// <summary>
    /// Sliding window of the latest sensor samples. It is preallocated at its full size, and the
    /// oldest sample is dropped before a new one enters, so it does not grow past 50, about ten
    /// seconds of light.
    /// </summary>
    public readonly Queue<float> luxValues = new(maxLuxValues);
    public int luxValCount;
    public float luxMean;
    public bool shouldGatherLuxValues;
    /// <summary>
    /// One shade shared by the four preview steps. It is kept between steps together with its
    /// velocity, so the preview carries on smoothly when the player moves forward or back.
    /// </summary>
    public Color currentPreviewColor = new(0f, 0f, 0f, 1f);
    public float previewColorVelocity;
    public bool panel4MultipleLightValuesDetected;
    /// <summary>
    /// The extremes start inverted, so the first reading becomes both the minimum and the maximum.
    /// </summary>
    public float panel4MinLightVal = float.MaxValue;
    public float panel4MaxLightVal = float.MinValue;
    public bool panel7BtnTimerOk;
    public bool panel8BtnTimerOk;
    public bool panel10IsSeen;

    private eCalibrationPanelState currState;
    private eCalibrationPanelState lastState;
    private MenuPanel? currPanel;
    public LightWebcamController? webcamController;
    public LightSensorController? lightSensorController;
    /// <summary>
    /// Starting means the bright reading and ending the dark one, for the lux pair and the pixel
    /// pair alike. Only the pair of the active source is written by the recording methods, and the
    /// other pair keeps its values.
    /// </summary>
    public float startingLux;
    public float endingLux;
    public float startingPixelLight;
    public float endingPixelLight;
    /// <summary>
    /// Fallback gaps between the bright and dark thresholds, in lux here and as a ratio for the
    /// camera below. setup replaces each one with the value of its controller when that controller
    /// exists.
    /// </summary>
    public float minDistBetweenMinAndMaxThresholdsLux = 50f;
    public float minDistBetweenMinAndMaxThresholdsCamera = 0.4f;

    private Image? panel3PreviewImage, panel4PreviewImage, panel7PreviewImage, panel8PreviewImage;
    private GameObject? panel3PreviewCameraObject, panel4PreviewCameraObject, panel7PreviewCameraObject, panel8PreviewCameraObject;
    private CanvasGroup? panel4ContinueBtnCanvasGroup, panel7SaveBtnCanvasGroup, panel8SaveBtnCanvasGroup;
    private Button? panel11TContinueBtn;
    private CanvasGroup? panel11TContinueBtnCanvasGroup;
    /// <summary>
    /// Handles of the running step routines. restart needs them to stop an earlier run when a step
    /// is entered again, so two runs never drive the same button or hint.
    /// </summary>
    private Routine? panel4HintFailRoutine, panel4UnlockRoutine, panel7UnlockRoutine, panel8UnlockRoutine, ch0RevealRoutine;

    public eCalibrationPanelState CurrState => currState;

    public eCalibrationPanelState LastState => lastState;

    public MenuPanel? CurrPanel => currPanel;

    public float StartingVal => isSensor() ? startingLux : startingPixelLight;

    public float EndingVal => isSensor() ? endingLux : endingPixelLight;

    /// <summary>
    /// Camera readings are stored as ratios already and are returned unchanged. Only lux needs
    /// converting to a day ratio.
    /// </summary>
    public float StartLightRatio => isSensor() ? LightSensorController.getDayRatio(startingLux, -1f, -1f) : startingPixelLight;

    public float EndLightRatio => isSensor() ? LightSensorController.getDayRatio(endingLux, -1f, -1f) : endingPixelLight;

    public override void build()
    {
        base.build();
        // A canvas group that is already assigned wins. Otherwise it is taken from the object of
        // the noise animator.
        if (noiseCanvasGroup is null && noiseAnimatorController is not null) noiseCanvasGroup = noiseAnimatorController.GetComponent<CanvasGroup>();
        (panel3PreviewImage, panel3PreviewCameraObject) = takePreview(panel3Preview, panel3PreviewCameraRawImage);
        (panel4PreviewImage, panel4PreviewCameraObject) = takePreview(panel4Preview, panel4PreviewCameraRawImage);
        (panel7PreviewImage, panel7PreviewCameraObject) = takePreview(panel7Preview, panel7PreviewCameraRawImage);
        (panel8PreviewImage, panel8PreviewCameraObject) = takePreview(panel8Preview, panel8PreviewCameraRawImage);
        panel4ContinueBtnCanvasGroup = panel4ContinueBtn?.GetComponent<CanvasGroup>();
        panel7SaveBtnCanvasGroup = panel7SaveBtn?.GetComponent<CanvasGroup>();
        panel8SaveBtnCanvasGroup = panel8SaveBtn?.GetComponent<CanvasGroup>();
        panel11TContinueBtn = panel11TContinueBtnObj?.GetComponent<Button>();
        panel11TContinueBtnCanvasGroup = panel11TContinueBtnObj?.GetComponent<CanvasGroup>();
        buildPanel9();
        // Must come after the lookups above: bindButtons reads panel11TContinueBtn, and a field
        // still null there would be skipped silently by the null-conditional call, leaving the
        // button without a handler.
        bindButtons();
    }

    /// <summary>
    /// Returns the image to tint and the parent object of the camera picture. The parent is what
    /// showCameraPreview switches on and off, so anything else placed under it follows the picture.
    /// </summary>
    private static (Image?, GameObject?) takePreview(GameObject? preview, RawImage? cameraImage)
        => (preview?.GetComponent<Image>(), cameraImage?.Transform.Parent?.GameObject);

    // A scene document cannot bind a handler: the wizard binds its own buttons.
    private void bindButtons()
    {
        panel1Btn?.OnClick.AddListener(onPanel1BtnTouched);
        panel3Btn?.OnClick.AddListener(onPanel3BtnTouched);
        panel4ContinueBtn?.OnClick.AddListener(onPanel4BtnTouched);
        panel4UseCameraToggle?.OnValueChanged.AddListener(onPanel4UseCameraToggleTouched);
        panel6BBtn?.OnClick.AddListener(onPanel6BBtnTouched);
        panel7SaveBtn?.OnClick.AddListener(onPanel7BtnTouched);
        panel8SaveBtn?.OnClick.AddListener(onPanel8BtnTouched);
        panel10Btn?.OnClick.AddListener(onPanel10BtnTouched);
        panel11TContinueBtn?.OnClick.AddListener(onPanel11TContinueBtnTouched);
        postCalibrationTutoOkBtn?.OnClick.AddListener(onPostCalibrationTutoOkBtnTouched);
        panel11TRecalibrateBtnObj?.GetComponent<Button>()?.OnClick.AddListener(onPanel11TRecalibrateBtnTouched);
        // The bubbles are built after the wizard: their buttons are taken from their objects.
        if (panel11TChoiceBubbles.Length > 0) panel11TChoiceBubbles[0].GetComponent<Button>()?.OnClick.AddListener(onPanel11TRecalibrateChoiceBtnTouched);
        // Position in the array decides the meaning: the first bubble recalibrates and the second
        // goes on. The length tests accept shorter arrays, and a bubble beyond the second gets no
        // handler here.
        if (panel11TChoiceBubbles.Length > 1) panel11TChoiceBubbles[1].GetComponent<Button>()?.OnClick.AddListener(onPanel11TKeepCoveringChoiceBtnTouched);
        if (panel11ChoiceBubbles.Length > 0) panel11ChoiceBubbles[0].GetComponent<Button>()?.OnClick.AddListener(onPanel11RecalibrateChoiceBtnTouched);
        if (panel11ChoiceBubbles.Length > 1) panel11ChoiceBubbles[1].GetComponent<Button>()?.OnClick.AddListener(onPanel11ContinueBtnTouched);
        panel9PreviewLightBtn?.OnClick.AddListener(onPanel9PreviewLightBtnTouched);
        panel9PreviewDarkBtn?.OnClick.AddListener(onPanel9PreviewDarkBtnTouched);
        panel9ContinueBtn?.OnClick.AddListener(onPanel9BtnTouched);
    }

    public override void setup()
    {
        base.setup();
        // Paired with the unsubscribe in destroy. Keep the two together, or the manager would go
        // on holding a destroyed wizard.
        EngineManager.manager?.subscribe(this);
        var recorder = hasLightRec ? lightRec : KstQueries.getLightRecorder();
        webcamController = recorder?.getLightWebcamController();
        lightSensorController = recorder?.getLightSensorController();
        // From here on the distances are those of the controllers, and the field defaults of 50
        // lux and 0.4 remain only where a controller is absent. Both are read because the player
        // can change the source in step quatre.
        if (lightSensorController is not null) minDistBetweenMinAndMaxThresholdsLux = lightSensorController.getMinDistBetweenMinAndMaxThresholds();
        if (webcamController is not null) minDistBetweenMinAndMaxThresholdsCamera = webcamController.getMinDistBetweenMinAndMaxThresholds();
    }

    public override void destroy()
    {
        EngineManager.manager?.unsubscribe(this);
        base.destroy();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The event lives outside this object, so OnDisable must remove the handler. Otherwise a
        // disabled wizard would still be called, and enabling it again would add the handler
        // twice.
        KstEvents.OnCameraReady += onCameraReady;
    }

    protected override void OnDisable()
    {
        KstEvents.OnCameraReady -= onCameraReady;
        base.OnDisable();
    }

    public override int getPanelDepth() => 1;

    public override void beforePanelShown()
    {
        base.beforePanelShown();
        // Every showing starts the wizard afresh, since init sets the state and chooses the first
        // step again.
        init();
    }

    private bool isHiding;

    // Hiding notifies the light panel, which hides the wizard too: the inner call is not run twice.
    public override void hidePanel(bool fade, Action? onDone = null)
    {
        if (isHiding) return;
        isHiding = true;
        // The finally block clears the flag even when hiding throws. Were it left set, each later
        // call would return at the guard and the wizard could not be hidden any more.
        try
        {
            base.hidePanel(fade, onDone);
        }
        finally
        {
            isHiding = false;
        }
    }

    public override void beforePanelHidden()
    {
        base.beforePanelHidden();
        // Closing by any route passes through the inactive state, so the light panel is told even
        // if the player leaves in the middle of a step. When the state is inactive already,
        // changeState returns and nothing is reported again.
        changeState(eCalibrationPanelState.inactive);
    }

    public override void updateEngine()
    {
        base.updateEngine();
        // Runs before the switch so that the label stays current in all open steps, including
        // those that have nothing else to update.
        if (currState != eCalibrationPanelState.inactive) updateLightKeys();
        switch (currState)
        {
            case eCalibrationPanelState.inactive:
            case eCalibrationPanelState.un:
            case eCalibrationPanelState.sixB:
            case eCalibrationPanelState.dix:
            case eCalibrationPanelState.onzeT:
            case eCalibrationPanelState.onze:
                break;
            case eCalibrationPanelState.trois:
            case eCalibrationPanelState.quatre:
            case eCalibrationPanelState.sept:
            case eCalibrationPanelState.huit:
                updatePreview();
                break;
            case eCalibrationPanelState.neuf:
                updatePanel9();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(currState), currState, null);
        }
    }

    // Written again only when the level changes, so steady frames build no text.
    private void updateLightKeys()
    {
        if (lightKeysLabel is null || !Kestrane.Platform.Localization.LocalizedStrings.IsInitialized) return;
        var sensor = Kestrane.Platform.Sensors.LightSensors.Current;
        // Rounding to whole lux filters small jitter: 120.2 and 120.4 both give 120, so the text
        // is left alone. The value -1 marks a sensor without a reading, which gives that case its
        // own text change.
        var lux = sensor.HasReading ? MathF.Round(sensor.Lux) : -1f;
        if (lux.Equals(shownKeysLux)) return;
        shownKeysLux = lux;
        lightKeysLabel.Text = MenuLightPanel.lightKeysText();
    }

    // ---- Source and derived values ----

    private LightRecorder? recorder() => hasLightRec ? lightRec : KstQueries.getLightRecorder();

    /// <summary>The light sensor is the active source (also when no recorder is known).</summary>
    public bool isSensor() => recorder() is not { } r || r.isActiveControllerLightSensor();

    /// <summary>The sensor's lux, or the camera's day-pixel ratio.</summary>
    public float getCurrentValue() => isSensor() ? lightSensorController?.lux ?? 0f : webcamController?.getPixelDayRatio() ?? 0f;

    /// <summary>
    /// The bounds matter to the sensor only, as the camera's ratio is returned whatever they are.
    /// Callers pass -1 for both together with customBounds false. The result is 0 when the active
    /// source has no controller.
    /// </summary>
    public float getLightRatio(bool customBounds, float lowerLux, float upperLux)
        => isSensor() ? lightSensorController?.getDayRatio(customBounds, lowerLux, upperLux) ?? 0f : webcamController?.getPixelDayRatio() ?? 0f;

    /// <summary>
    /// The two distances have different units, so the result may only be compared with values of
    /// the source that is active now. Ask again after a change of source.
    /// </summary>
    public float getMinDist() => isSensor() ? minDistBetweenMinAndMaxThresholdsLux : minDistBetweenMinAndMaxThresholdsCamera;

    /// <summary>The tutorial is not over and the dialog view waits for a player's input (the calibration line).</summary>
    public bool isTutoFlow()
    {
        // Without a save state, or once the tutorial is done, the answer is false before the
        // dialog controller is consulted. A missing controller or view also gives false, through
        // the property pattern.
        if (KstSaveManager.getSaveState() is null || KstQueries.isTutoDone()) return false;
        var dialog = hasDialControl ? dialControl : KstQueries.getDialogController();
        return dialog?.dialView is { IsWaitingForUserInput: true };
    }

    public static bool isStartupFlow() => PreloadController.isStartupFlow;

    // ---- Opening and steps ----

    public void init()
    {
        var usingCamera = KstQueries.IsUsingCamera;
        var activeIsSensor = recorder()?.isActiveControllerLightSensor() ?? true;
        // Reports camera use when no camera is present, whether the flag or the active controller
        // says so. It only logs: the wizard opens all the same.
        if ((usingCamera || !activeIsSensor) && !KstQueries.HasCamera)
            Debug.LogError(getStamp() + " One or more light/camera flags are incorrectly set:\nKstQueries.IsUsingCamera " + usingCamera
                + "\nlightRec.isActiveControllerLightSensor " + activeIsSensor + "\nKstQueries.HasCamera " + KstQueries.HasCamera, this);
        // The state is written directly here and not through changeState, which would report a
        // finished calibration to the light panel. It also lets the changeState call below pass
        // its test for an unchanged state.
        currState = eCalibrationPanelState.inactive;
        lastState = eCalibrationPanelState.inactive;
        lightPanel?.setIsCalibrating(true);
        if (kstSafePaddingDelta is not null)
        {
            var y = kstSafePaddingDelta.getAnchoredPosY();
            if (noiseRectTr is not null) noiseRectTr.AnchoredPosition = new System.Numerics.Vector2(0f, -y);
            if (noiseCalibrationRectTr is not null) noiseCalibrationRectTr.AnchoredPosition = new System.Numerics.Vector2(0f, -y);
        }
        if (isTutoFlow())
        {
            // The tutorial takes both readings itself in steps sept and huit, so it starts at un
            // and leaves the saved ones unloaded.
            panel10IsSeen = false;
            panel9IsRecalibrating = false;
            changeState(eCalibrationPanelState.un);
            return;
        }
        panel9IsRecalibrating = true;
        // These flows open on onze or neuf and skip the steps that take readings, so the saved
        // values must be loaded before the first step appears.
        initExistingLightValues();
        changeState(isStartupFlow() ? eCalibrationPanelState.onze : eCalibrationPanelState.neuf);
    }

    /// <summary>Loads the saved readings of both sources from the preferences.</summary>
    public void initExistingLightValues()
    {
        // The sensor's pair holds the dark reading in X and the bright one in Y. In the camera's
        // value the dark reading is Y and the bright one W. Swapping them would break the rule
        // that starting is not below ending.
        var sensor = KstSavePrefs.getSensorLightCalibration();
        endingLux = sensor.X;
        startingLux = sensor.Y;
        var camera = KstSavePrefs.getCamLightCalibration();
        endingPixelLight = camera.Y;
        startingPixelLight = camera.W;
    }

    public void changeState(eCalibrationPanelState newState)
    {
        // Asking for the current state does nothing, so its panel is neither hidden nor
        // initialised again. This also ends the nested call that arrives when the light panel
        // hides the wizard in answer to onCalibrationDone.
        if (newState == currState) return;
        lastState = currState;
        // Set before any panel is opened, because the unlock routines started by the init methods
        // loop only while currState equals their step. With the old state still in place they
        // would end at once.
        currState = newState;
        // currPanel still refers to the step being left, so it has to be hidden before the
        // switches below replace it.
        currPanel?.hidePanel(true);
        Kestrane.Platform.Logging.Log.Info($"Calibration step: {newState} (frame {FrameTime.FrameCount})", this);
        switch (newState)
        {
            case eCalibrationPanelState.onzeT:
                currPanel = panel11T;
                initPanel11T();
                // The two test steps return here and so skip the reset of the noise to JOUR that
                // the other states receive.
                return;
            case eCalibrationPanelState.onze:
                currPanel = panel11;
                initPanel11();
                return;
        }
        noiseAnimatorController?.setNoiseByLightState(eLightState.JOUR);
        switch (newState)
        {
            case eCalibrationPanelState.inactive:
                lightPanel?.onCalibrationDone(true, true);
                currPanel = null;
                break;
            case eCalibrationPanelState.un:
                currPanel = panel1;
                initPanel1();
                break;
            case eCalibrationPanelState.trois:
                currPanel = panel3;
                initPanel3();
                break;
            case eCalibrationPanelState.quatre:
                currPanel = panel4;
                initPanel4();
                break;
            case eCalibrationPanelState.sixB:
                currPanel = panel6B;
                initPanel6B();
                break;
            case eCalibrationPanelState.sept:
                currPanel = panel7;
                initPanel7();
                break;
            case eCalibrationPanelState.huit:
                currPanel = panel8;
                initPanel8();
                break;
            case eCalibrationPanelState.neuf:
                currPanel = panel9;
                initPanel9();
                break;
            case eCalibrationPanelState.dix:
                currPanel = panel10;
                panel10?.showPanel(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(newState), newState, null);
        }
    }

    public void back()
    {
        switch (currState)
        {
            case eCalibrationPanelState.inactive:
            case eCalibrationPanelState.un:
            case eCalibrationPanelState.trois:
                break;
            case eCalibrationPanelState.quatre:
                changeState(eCalibrationPanelState.trois);
                break;
            case eCalibrationPanelState.sixB:
                changeState(eCalibrationPanelState.quatre);
                break;
            case eCalibrationPanelState.sept:
                changeState(eCalibrationPanelState.sixB);
                break;
            case eCalibrationPanelState.huit:
                changeState(eCalibrationPanelState.sept);
                break;
            case eCalibrationPanelState.neuf:
                // In the tutorial, back returns to the dark reading. In the start-up flow neuf is
                // reached by recalibrating from onze, so lastState leads back there. From the menu
                // there is no earlier step and the wizard closes.
                if (isTutoFlow()) changeState(eCalibrationPanelState.huit);
                else if (isStartupFlow()) changeState(lastState);
                else changeState(eCalibrationPanelState.inactive);
                break;
            case eCalibrationPanelState.dix:
                changeState(eCalibrationPanelState.neuf);
                break;
            case eCalibrationPanelState.onzeT:
                recalibrate();
                break;
            case eCalibrationPanelState.onze:
                // In the start-up flow onze is the first step, so back is ignored and the player
                // goes on through the choice bubbles.
                if (!isStartupFlow()) recalibrate();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(currState), currState, null);
        }
    }

    public void onBack()
    {
        playBtnSound();
        back();
    }

    private void recalibrate()
    {
        panel9IsRecalibrating = true;
        lightPanel?.setIsCalibrating(true);
        changeState(eCalibrationPanelState.neuf);
    }

    private void playBtnSound()
    {
        if (hasSndControl) sndControl!.sndGlobalSfx?.playMenuBtn();
    }

    // ---- Preview and lux averaging ----

    public void updatePreview()
    {
        // While samples are gathered, the ratio is taken in a narrow window around the mean, so a
        // small change of light shows clearly. The lower bound stops at zero: a mean of 4 gives 0
        // to 14. Afterwards the call passes no custom bounds.
        var target = shouldGatherLuxValues
            ? getLightRatio(true, MathF.Max(0f, luxMean - luxMeanBoundOffset), luxMean + luxMeanBoundOffset)
            : getLightRatio(false, -1f, -1f);
        var damping = settings?.calibrationPreviewDampingTime ?? 0.15f;
        var g = HalperMath.smoothDamp(currentPreviewColor.R, target, ref previewColorVelocity, damping, FrameTime.DeltaTime);
        currentPreviewColor = new Color(g, g, g, 1f);
        // Hidden previews are tinted too, so the next step opens with the present shade and does
        // not jump from an old one.
        foreach (var image in (ReadOnlySpan<Image?>)[panel3PreviewImage, panel4PreviewImage, panel7PreviewImage, panel8PreviewImage])
            if (image is not null) image.Color = currentPreviewColor;
    }

    public async Task collectLuxMeanAsync()
    {
        luxValues.Clear();
        luxValCount = 0;
        // Seeds the mean with the current level, so the preview has a sensible window before the
        // first average is ready.
        luxMean = lightSensorController?.lux ?? 0f;
        await FrameTasks.NextFrame(DestroyCancellationToken);
        // The flag is the stop signal. It is read after each delay, so the loop ends up to about
        // 0.2 seconds after initPanel6B clears it. Destroying the object cancels the waits as
        // well.
        while (shouldGatherLuxValues)
        {
            if (luxValues.Count >= maxLuxValues) luxValues.Dequeue();
            luxValues.Enqueue(lightSensorController?.lux ?? 0f);
            luxValCount++;
            if (luxValCount > collectsBeforeUpdateLuxMean)
            {
                luxValCount = 0;
                smoothUpdateLuxMean(average(luxValues));
            }
            await FrameTasks.Delay(0.2f, DestroyCancellationToken);
        }
    }

    private static float average(Queue<float> values)
    {
        var sum = 0f;
        foreach (var v in values) sum += v;
        // An empty queue gives 0, where the division would give NaN and spoil the mean.
        return values.Count == 0 ? 0f : sum / values.Count;
    }

    private void smoothUpdateLuxMean(float target)
    {
        // The start is captured once so that the step is linear in y. From 100 towards 160, a y of
        // 0.5 gives 130. Reading luxMean inside the callback would compound the movement.
        var start = luxMean;
        animate(y => luxMean = start + (target - start) * y, null, null, new AnimationParams { speed = 1.5f }, DestroyCancellationToken).Forget(this);
    }

    private void showMenuNoise(bool show)
    {
        if (noiseCanvasGroup is not null) noiseCanvasGroup.Alpha = show ? 1f : 0f;
    }

    private void showCameraPreview(GameObject? cameraObject, RawImage? cameraImage)
    {
        var camera = !isSensor();
        // The object is switched on before the texture is looked up. If the camera has no texture
        // yet, onCameraReady supplies it later, and that handler only serves pictures whose parent
        // is active.
        cameraObject?.SetActive(camera);
        if (camera && cameraImage is not null && webcamController?.getCurrentCamTex() is { } tex) cameraImage.Texture = tex;
    }

    // The label keeps its text while its id stays: the unlock routines ask every frame.
    private static void setLoca(UiLocalizator? loc, string id)
    {
        if (loc is null || id.Length == 0 || loc.id == id) return;
        loc.id = id;
        if (loc.txt is not null) loc.txt.Text = LocalizationManager.getLocaOfId(id);
    }

    private static void setBtnState(Button? button, CanvasGroup? group, bool enabled)
    {
        if (button is not null) button.Interactable = enabled;
        if (group is not null) group.Alpha = enabled ? 1f : 0.5f;
    }

    private Routine? restart(Routine? running, IEnumerator routine)
    {
        StopRoutine(running);
        return StartRoutine(routine);
    }

    // ---- Steps un to huit ----

    private void initPanel1()
    {
        showMenuNoise(true);
        noiseCalibrationAnimatorController?.toggleNoiseBG(false);
        panel1?.showPanel(true);
        if (isSensor())
        {
            // The flag is raised before the collector starts, since its loop tests it. Sampling
            // then goes on through trois and quatre. The camera needs no mean, because its ratio
            // ignores the bounds.
            shouldGatherLuxValues = true;
            collectLuxMeanAsync().Forget(this);
        }
    }

    public void onPanel1BtnTouched()
    {
        playBtnSound();
        changeState(eCalibrationPanelState.trois);
    }

    private void initPanel3()
    {
        showCameraPreview(panel3PreviewCameraObject, panel3PreviewCameraRawImage);
        showMenuNoise(true);
        noiseCalibrationAnimatorController?.toggleNoiseBG(false);
        panel3?.showPanel(true);
    }

    public void onPanel3BtnTouched()
    {
        playBtnSound();
        changeState(eCalibrationPanelState.quatre);
    }

    private void initPanel4()
    {
        resetPanel4();
        panel4?.showPanel(true);
    }

    /// <summary>Starts the reaction check of step quatre over, with the source now active.</summary>
    public void resetPanel4()
    {
        panel4UseCameraToggleUIObject?.hide(false, null);
        // Set without notification: a change event would run onPanel4UseCameraToggleTouched, which
        // plays the sound, switches the source and calls this method again.
        panel4UseCameraToggle?.SetIsOnWithoutNotify(KstQueries.IsUsingCamera);
        setLoca(panel4HintLocalizeStringBhv, panel4HintLocalizedStringDefault);
        setBtnState(panel4ContinueBtn, panel4ContinueBtnCanvasGroup, false);
        panel4MultipleLightValuesDetected = false;
        panel4MinLightVal = float.MaxValue;
        panel4MaxLightVal = float.MinValue;
        // The routines start only on an active object, and after the flag and the extremes above
        // have been cleared. A routine that still saw the old flag would unlock the button, or
        // end, straight away.
        if (GameObject.ActiveInHierarchy)
        {
            panel4HintFailRoutine = restart(panel4HintFailRoutine, waitThenShowPanel4HintFail());
            panel4UnlockRoutine = restart(panel4UnlockRoutine, waitThenUnlockPanel4Btn());
        }
        showCameraPreview(panel4PreviewCameraObject, panel4PreviewCameraRawImage);
        showMenuNoise(true);
        noiseCalibrationAnimatorController?.toggleNoiseBG(false);
    }

    public IEnumerator waitThenUnlockPanel4Btn()
    {
        // Read once for the run. That is enough because a change of source goes through
        // resetPanel4, which restarts this routine and so picks up the other distance.
        var minDist = getMinDist();
        while (currState == eCalibrationPanelState.quatre)
        {
            if (panel4MultipleLightValuesDetected)
            {
                setBtnState(panel4ContinueBtn, panel4ContinueBtnCanvasGroup, true);
                setLoca(panel4HintLocalizeStringBhv, panel4HintLocalizedStringDefault);
                yield break;
            }
            // Compares the spread of the readings stored so far, before the new one is added. A
            // distance of 50 lux and a factor of 0.33 require more than 16.5 lux. On the first
            // pass the inverted extremes give negative infinity, which fails the test. The button
            // unlocks on the pass after the flag is set.
            if (panel4MaxLightVal - panel4MinLightVal > minDist * panel4DistanceBetweenThresholdsFactor) panel4MultipleLightValuesDetected = true;
            var value = getCurrentValue();
            panel4MinLightVal = MathF.Min(panel4MinLightVal, value);
            panel4MaxLightVal = MathF.Max(panel4MaxLightVal, value);
            yield return new WaitForSeconds(0.1f);
        }
    }

    public IEnumerator waitThenShowPanel4HintFail()
    {
        var elapsed = 0f;
        while (true)
        {
            // A detected reaction ends the wait for good, so neither the failure hint nor the
            // camera toggle appears after the light has been seen to change.
            if (panel4MultipleLightValuesDetected) yield break;
            elapsed += FrameTime.DeltaTime;
            if (elapsed >= panel4DelayBeforeFailHint)
            {
                setLoca(panel4HintLocalizeStringBhv, panel4HintLocalizedStringFail);
                panel4UseCameraToggleUIObject?.show(true, null);
                yield break;
            }
            yield return null;
        }
    }

    public void onPanel4BtnTouched()
    {
        playBtnSound();
        changeState(eCalibrationPanelState.sixB);
    }

    public void onPanel4UseCameraToggleTouched(bool isOn)
    {
        playBtnSound();
        if (!isOn && KstQueries.getVignettingController() is { } vignetting) vignetting.vignettingValue = 0f;
        // Without permission the method returns before the recorder is touched, so the active
        // controller and IsUsingCamera are not changed here. The reset is left to the callback of
        // the permission panel.
        if (isOn && !KstQueries.HasCameraPermission)
        {
            if (cameraPermissionPanel is null)
            {
                Debug.LogWarning(getStamp() + " no camera permission panel to ask for the camera", this);
                return;
            }
            cameraPermissionPanel.OnPermissionGrantedCb = resetPanel4;
            cameraPermissionPanel.showPanel(true);
            return;
        }
        if (recorder() is not { } rec) return;
        // The controller and IsUsingCamera are both changed before resetPanel4 runs, because it
        // takes the toggle state from the flag, and the preview and the minimum distance from the
        // active controller.
        if (isOn) rec.setCameraAsActiveController();
        else rec.setSensorAsActiveController();
        KstQueries.IsUsingCamera = isOn;
        KstQueries.getVignettingController()?.FeedInterrupt?.release();
        rec.FeedInterrupt?.release();
        resetPanel4();
    }

    private void initPanel6B()
    {
        // Ends the sampling begun in step un and returns updatePreview to the call without custom
        // bounds for the steps that record readings.
        shouldGatherLuxValues = false;
        showMenuNoise(true);
        noiseCalibrationAnimatorController?.toggleNoiseBG(false);
        panel6B?.showPanel(true);
    }

    public void onPanel6BBtnTouched()
    {
        playBtnSound();
        changeState(eCalibrationPanelState.sept);
    }

    private void initPanel7()
    {
        setLoca(panel7HintLocalizeStringBhv, panel7HintLocalizedStringDefault);
        setLoca(panel7TipLocalizeStringBhv, panel7TipLocalizedStringDefault);
        setBtnState(panel7SaveBtn, panel7SaveBtnCanvasGroup, false);
        panel7BtnTimerOk = false;
        // Keeps the save button locked for a set time whatever the light does, which gives the
        // player time to act on the hint. The unlock routine does not judge the reading until this
        // flag is set.
        waitXSecondsThenDoAction(panel7DelayBeforeBtnUnlocked, () => panel7BtnTimerOk = true);
        showCameraPreview(panel7PreviewCameraObject, panel7PreviewCameraRawImage);
        panel7UnlockRoutine = restart(panel7UnlockRoutine, waitThenUnlockPanel7Btn());
        showReadingStep(panel7, panel7PictoAnimator);
    }

    private void initPanel8()
    {
        setLoca(panel8HintLocalizeStringBhv, panel8HintLocalizedStringDefault);
        setBtnState(panel8SaveBtn, panel8SaveBtnCanvasGroup, false);
        panel8BtnTimerOk = false;
        waitXSecondsThenDoAction(panel8DelayBeforeBtnUnlocked, () => panel8BtnTimerOk = true);
        showCameraPreview(panel8PreviewCameraObject, panel8PreviewCameraRawImage);
        panel8UnlockRoutine = restart(panel8UnlockRoutine, waitThenUnlockPanel8Btn());
        showReadingStep(panel8, panel8PictoAnimator);
    }

    /// <summary>
    /// Shows a reading step over the calibration noise. The menu noise is hidden at once if there
    /// is no calibration controller or its background is loaded. Otherwise it stays, and the panel
    /// waits, until the loading callback runs.
    /// </summary>
    private void showReadingStep(MenuPanel? panel, Animator? picto)
    {
        if (noiseCalibrationAnimatorController is null)
        {
            showMenuNoise(false);
            panel?.showPanel(true);
            return;
        }
        if (noiseCalibrationAnimatorController.IsLoaded)
        {
            showMenuNoise(false);
            noiseCalibrationAnimatorController.toggleNoiseBG(true);
            resetPicto(picto);
            panel?.showPanel(true);
            return;
        }
        noiseCalibrationAnimatorController.loadNoiseBGAsync(() =>
        {
            showMenuNoise(false);
            panel?.showPanel(true);
        });
    }

    private static void resetPicto(Animator? picto)
    {
        if (picto?.Controller is null) return;
        // Clears triggers still pending from an earlier visit, so that they do not fire as soon as
        // the pictogram is shown again.
        picto.ResetTrigger(ToStaticTrigger);
        picto.ResetTrigger(ToDynamicTrigger);
    }

    /// <summary>A bright reading must clear the lux floor (or the camera's gap) by more than the minimum distance.</summary>
    public bool checkForConsistentStartingLightValue()
        => isSensor() ? getCurrentValue() - 20f > minDistBetweenMinAndMaxThresholdsLux : getCurrentValue() - minDistBetweenMinAndMaxThresholdsCamera > 0f;

    /// <summary>A dark reading must lie strictly below the bright one.</summary>
    public bool checkForConsistentEndingLightValue() => getCurrentValue() < StartingVal;

    public IEnumerator waitThenUnlockPanel7Btn()
    {
        // Success does not end the loop. The reading is judged each frame until the step is left,
        // so the button locks again and the failure texts return if the light drops.
        while (currState == eCalibrationPanelState.sept)
        {
            if (panel7BtnTimerOk)
            {
                // With a sensor distance of 50, the reading must exceed 70 lux: 75 passes, while
                // 70 fails because the comparison is strict. With a camera distance of 0.4, a
                // ratio of 0.5 passes.
                var ok = checkForConsistentStartingLightValue();
                setBtnState(panel7SaveBtn, panel7SaveBtnCanvasGroup, ok);
                setLoca(panel7HintLocalizeStringBhv, ok ? panel7HintLocalizedStringDefault : panel7HintLocalizedStringFail);
                setLoca(panel7TipLocalizeStringBhv, ok ? panel7TipLocalizedStringDefault : panel7TipLocalizedStringFail);
            }
            yield return null;
        }
    }

    public IEnumerator waitThenUnlockPanel8Btn()
    {
        while (currState == eCalibrationPanelState.huit)
        {
            if (panel8BtnTimerOk)
            {
                // Depends on the bright reading saved by step sept. After 200 lux, a reading of
                // 199 passes and 200 fails.
                var ok = checkForConsistentEndingLightValue();
                setBtnState(panel8SaveBtn, panel8SaveBtnCanvasGroup, ok);
                setLoca(panel8HintLocalizeStringBhv, ok ? panel8HintLocalizedStringDefault : panel8HintLocalizedStringFail);
            }
            yield return null;
        }
    }

    public void onPanel7BtnTouched()
    {
        playBtnSound();
        // The dark reading has not been taken yet at this point. Passing true would let an older
        // dark value raise the new bright one.
        recordStartingValue(false);
        changeState(eCalibrationPanelState.huit);
    }

    public void onPanel8BtnTouched()
    {
        playBtnSound();
        // The order matters: the dark reading is capped by the bright one and stored first, and
        // calibrateRatios then reads both fields.
        recordEndingValue();
        calibrateRatios();
        showMenuNoise(true);
        noiseCalibrationAnimatorController?.unloadNoiseBG();
        changeState(eCalibrationPanelState.neuf);
    }

    /// <summary>Records the bright reading; kept at or above the dark one when <paramref name="keepAboveDark"/>.</summary>
    public void recordStartingValue(bool keepAboveDark)
    {
        var value = getCurrentValue();
        // With the limit on, a reading of 30 lux against a dark value of 40 is stored as 40, so
        // the two may end up equal but never cross.
        if (isSensor()) startingLux = keepAboveDark ? MathF.Max(endingLux, value) : value;
        else startingPixelLight = keepAboveDark ? MathF.Max(endingPixelLight, value) : value;
    }

    /// <summary>Records the dark reading, never above the bright one.</summary>
    public void recordEndingValue()
    {
        var value = getCurrentValue();
        // The light can change between the last check of the unlock routine and the touch, so the
        // value is capped again: a reading of 230 against a bright 200 is stored as 200.
        if (isSensor()) endingLux = MathF.Min(startingLux, value);
        else endingPixelLight = MathF.Min(startingPixelLight, value);
    }

    /// <summary>Hands both readings to the active controller, which spreads them by its own rules and stores them.</summary>
    public void calibrateRatios()
    {
        // Only a warning: the thresholds are handed over in either case.
        if (!panel9IsMinDist) Debug.LogWarning(getStamp() + " calibrateRatios: no min distance set, system may overreact", this);
        // The sensor takes the dark value first and then the bright one. The camera takes each
        // reading with its complement: a bright 0.8 and a dark 0.1 are passed as 0.2, 0.8, 0.1 and
        // 0.9.
        if (isSensor()) lightSensorController?.calibrateLightThresholds(endingLux, startingLux);
        else webcamController?.calibrateLightThresholds(1f - startingPixelLight, startingPixelLight, endingPixelLight, 1f - endingPixelLight);
    }

    public void onPanel10BtnTouched()
    {
        playBtnSound();
        panel10IsSeen = true;
        MenuHomePanel.shouldDisplayFullHomePanel = true;
        changeState(eCalibrationPanelState.onzeT);
    }

    private void onCameraReady(Texture2D texture)
    {
        // Serves the case where the camera starts after a step has opened. Pictures under an
        // inactive parent are passed over, and those of trois, quatre, sept and huit get the
        // texture from showCameraPreview when their step opens.
        foreach (var image in (ReadOnlySpan<RawImage?>)[panel3PreviewCameraRawImage, panel4PreviewCameraRawImage, panel7PreviewCameraRawImage,
                     panel8PreviewCameraRawImage, panel9PreviewLightCameraRawImage, panel9PreviewDarkCameraRawImage])
            if (image is not null && image.Transform.Parent?.GameObject is { ActiveInHierarchy: true }) image.Texture = texture;
    }
}
