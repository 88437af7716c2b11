using Kestrane.Platform.Scenes;

/// <summary>The animated noise background of the loading overlays, in the colours of a light state.</summary>
public class KstNoiseAnimatorController : Behaviour
{
    /// <summary>The light state whose noise is shown.</summary>
    public eLightState CurrentLightState { get; private set; }

    public virtual void setNoiseByLightState(eLightState lightState) => CurrentLightState = lightState;
}
