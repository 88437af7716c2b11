/// <summary>A one-shot receiver of the final light state of the next completed character swap.</summary>
public interface KstSwapEventCatcher
{
    void catchLightStateEvent(eLightState lightStateTarget);
}
