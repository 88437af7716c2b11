using Kestrane.Game.Light.Calibration;
using Kestrane.Platform.Sensors;
using Kestrane.Platform.Ui;
using static Kestrane.Game.Light.Calibration.MenuCalibrationPanel;

namespace Kestrane.Tests.Playthrough;

/// <summary>The player's side of the light calibration: each step's button once it takes a press, and the simulated
/// light changed as the step asks (moved for the reaction check, bright for the daylight, dark for the night).</summary>
public sealed partial class PlaythroughGame
{
    private const float ReactionSwing = 60f;

    /// <summary>The calibration steps the run went through, in order.</summary>
    public List<eCalibrationPanelState> CalibrationSteps { get; } = [];

    private static MenuCalibrationPanel? OpenWizard
        => GameView.Menu?.lightPanel?.calibrationPanel is { CurrState: not eCalibrationPanelState.inactive, IsVisible: true } wizard ? wizard : null;

    // One press or light change on the open calibration; false when it waits (a fade, a delay, the light).
    private bool ActOnCalibration()
    {
        if (OpenWizard is not { } wizard) return false;
        var step = wizard.CurrState;
        if (CalibrationSteps.Count == 0 || CalibrationSteps[^1] != step) CalibrationSteps.Add(step);
        if (wizard.postCalibrationTutoPanel is { IsVisible: true } notice)
            return notice.canvasGroup is { Interactable: true } && Now - _lastTap >= TapPause
                && wizard.postCalibrationTutoOkBtn is { } ok && PressStep(ok, "the post-calibration notice's OK");
        if (wizard.CurrPanel is not { IsVisible: true, canvasGroup.Interactable: true }) return false;
        if (Now - _lastTap < TapPause) return false;
        switch (step)
        {
            case eCalibrationPanelState.un:
                return PressStep(wizard.panel1Btn, "the calibration's Next");
            case eCalibrationPanelState.trois:
                return PressStep(wizard.panel3Btn, "the preview's Next");
            case eCalibrationPanelState.quatre:
                if (wizard.panel4ContinueBtn is { Interactable: true }) return PressStep(wizard.panel4ContinueBtn, "the reaction check's Next");
                // A hand over the sensor: the level swings until the check sees it.
                Light.Lux = Light.Lux > SimulatedLightSensor.DayLux - ReactionSwing / 2f ? SimulatedLightSensor.DayLux - ReactionSwing : SimulatedLightSensor.DayLux;
                return false;
            case eCalibrationPanelState.sixB:
                return PressStep(wizard.panel6BBtn, "the readings' Next");
            case eCalibrationPanelState.sept:
                Light.Lux = SimulatedLightSensor.DayLux;
                return wizard.panel7SaveBtn is { Interactable: true } && PressStep(wizard.panel7SaveBtn, "Save of the daylight");
            case eCalibrationPanelState.huit:
                Light.Lux = SimulatedLightSensor.NightLux;
                return wizard.panel8SaveBtn is { Interactable: true } && PressStep(wizard.panel8SaveBtn, "Save of the darkness");
            case eCalibrationPanelState.neuf:
                return wizard.panel9ContinueBtn is { Interactable: true } && PressStep(wizard.panel9ContinueBtn, "the gauge's Validate");
            case eCalibrationPanelState.dix:
                return PressStep(wizard.panel10Btn, "the tutorial notice's Next");
            case eCalibrationPanelState.onzeT:
                // Only the night lets Asterion walk: the player keeps the light covered.
                Light.Lux = SimulatedLightSensor.NightLux;
                var go = wizard.panel11TContinueBtnObj?.GetComponent<Button>();
                return go is { Interactable: true } && PressStep(go, "the calibration's Continue into the night");
            case eCalibrationPanelState.onze:
                var choice = wizard.panel11ChoiceBubbles[1].button;
                return choice is { Interactable: true } && PressStep(choice, "the calibration's Continue choice");
            default:
                return false;
        }
    }

    /// <summary>Continue and Resume run the calibration first: its test step, then its Continue, before the first tap on a map.</summary>
    public void RequireStartupCalibrationFirst()
    {
        if (CalibrationSteps is not [eCalibrationPanelState.onze])
            throw new PlaythroughFailure($"the start-up calibration went through [{string.Join(", ", CalibrationSteps)}], not its test step alone");
        var resume = Record.Presses.FindIndex(p => p.StartsWith("Resume", StringComparison.Ordinal));
        var choice = Record.Presses.FindIndex(p => p.StartsWith("the calibration's Continue choice", StringComparison.Ordinal));
        var map = Record.Presses.FindIndex(p => p.StartsWith("the map", StringComparison.Ordinal));
        if (resume < 0 || choice != resume + 1 || (map >= 0 && map < choice))
            throw new PlaythroughFailure("the calibration's Continue did not come right after Resume and before the map");
    }

    private bool PressStep(Button? button, string what)
    {
        if (button is null) throw new PlaythroughFailure($"{what}: the calibration has no such button");
        _lastTap = Now;
        Hand.TapButton(button.GameObject, what);
        return true;
    }
}
