using Kestrane.Game.Light.Calibration;
using Kestrane.Game.State;
using Kestrane.Platform;

namespace Kestrane.Tests.Support;

/// <summary>Continue and Resume on the title open the calibration wizard on its test step; its Continue choice goes on
/// into the saved game.</summary>
public static class StartupCalibration
{
    /// <summary>The wizard's test step of the start-up flow, once its Continue choice takes a press.</summary>
    public static MenuCalibrationPanel? Ready()
        => KstQueries.getMenuController()?.lightPanel?.calibrationPanel is
           {
               CurrState: MenuCalibrationPanel.eCalibrationPanelState.onze,
               panel11: { IsVisible: true, canvasGroup.Interactable: true },
           } wizard && wizard.panel11ChoiceBubbles[1].button is { Interactable: true }
            ? wizard
            : null;

    /// <summary>Waits for the test step and presses its Continue choice.</summary>
    public static void Continue(Runtime rt)
    {
        rt.StepUntilBackground(() => Ready() is not null);
        Ready()!.panel11ChoiceBubbles[1].button!.OnClick.Invoke();
    }
}
