/// <summary>Swaps the playing character when the light contradicts it; registers itself in the registry when built.</summary>
public class LightSwapController : KstObject
{
    private eLightState _lightState;

    public override void build()
    {
        base.build();
        KstQueries.setLightSwapController(this);
    }

    public eLightState getLightState() => _lightState;

    /// <summary>Puts the light state at <paramref name="newState"/> at once; every write is broadcast.</summary>
    public virtual void forceAtLightState(eLightState newState)
    {
        _lightState = newState;
        KstEvents.sendLightStateChangedEvt(newState);
    }
}
