using Kestrane.Game.State;

namespace Kestrane.Game.Light;

/// <summary>Hears the light states the light-swap controller writes.</summary>
public interface KstSwapEventCatcher
{
    void catchLightStateEvent(eLightState lightStateTarget);
}
