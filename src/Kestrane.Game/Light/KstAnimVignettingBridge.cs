/*
 * Forwards a call to the registered vignetting controller, starting the vignette before showing
 * it, and only logs an error when none is registered.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;

namespace Kestrane.Game.Light;

/// <summary>Lets an animation event start and show the vignette.</summary>
public class KstAnimVignettingBridge : KstObject
{
    public void startVignetting()
    {
        if (KstQueries.getVignettingController() is { } vignetting)
        {
            vignetting.startVignetting();
            vignetting.showVignetting();
        }
        else Debug.LogError(getStamp() + " Missing vignetting controller?", this);
    }
}
