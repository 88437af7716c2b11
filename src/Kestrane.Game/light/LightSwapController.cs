/// <summary>Swaps the playing character when the light contradicts it; registers itself in the registry when built.</summary>
public class LightSwapController : KstObject
{
    private readonly List<KstSwapEventCatcher> _catchers = [];
    private eLightState _lightState;

    /// <summary>The light state; each write is broadcast, also when the value repeats.</summary>
    public eLightState LightState
    {
        get => _lightState;
        set
        {
            _lightState = value;
            KstEvents.sendLightStateChangedEvt(value);
            foreach (var catcher in _catchers.ToArray()) catcher.catchLightStateEvent(value);
        }
    }

    public eLightState getLightState() => _lightState;

    /// <summary>The catcher hears the light states written from now on.</summary>
    public void subscribeToCatchSwap(KstSwapEventCatcher catcher) => _catchers.Add(catcher);

    public override void build()
    {
        base.build();
        KstQueries.setLightSwapController(this);
    }

    /// <summary>A character swap is under way.</summary>
    public virtual bool isSwapping() => false;

    /// <summary>Puts the light state at <paramref name="newState"/> at once.</summary>
    public virtual void forceAtLightState(eLightState newState) => LightState = newState;
}
