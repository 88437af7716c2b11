/*
 * Registers with the vignetting controller in setup, keeps the last value pushed to it for others
 * to read, and unregisters in destroy.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Game.Light;

/// <summary>Receives the gauge's contradicting-light value on every feed.</summary>
public class LightLink : KstObject
{
    public float vignettingValue;

    public override void setup()
    {
        base.setup();
        if (hasVignControl) vignControl!.addLightLink(this);
        else Debug.LogError("Missing VignettingController", this);
    }

    public override void destroy()
    {
        base.destroy();
        // The vignetting controller may have been destroyed first, so it is only called while it
        // is still alive.
        if (hasVignControl && vignControl is { IsDestroyed: false }) vignControl.removeLightLink(this);
    }

    public void onVignettingValueChanged(float vignettingVal) => vignettingValue = vignettingVal;

    public float getVignettingValue() => vignettingValue;
}
