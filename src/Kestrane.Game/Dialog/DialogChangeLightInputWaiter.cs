using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>Waits until the light state turns from day to night or from night to day.</summary>
public class DialogChangeLightInputWaiter : DialogInputWaiter, KstSwapEventCatcher
{
    public LightSwapController? lsc;
    public eLightState startLightState;
    public eLightState currentLightState;

    public override void startCheckForInput()
    {
        base.startCheckForInput();
        lsc = KstQueries.getLightSwapController();
        if (lsc is null)
        {
            Debug.LogError(getStamp() + " No light-swap controller: the change of light cannot be seen", this);
            return;
        }
        lsc.subscribeToCatchSwap(this);
        startLightState = lsc.getLightState();
        currentLightState = startLightState;
    }

    public void catchLightStateEvent(eLightState lightStateTarget) => currentLightState = lightStateTarget;

    // A wait started during a transition state never validates by itself.
    public override bool solveInput()
        => (startLightState == eLightState.JOUR && currentLightState == eLightState.NUIT)
           || (startLightState == eLightState.NUIT && currentLightState == eLightState.JOUR);
}
