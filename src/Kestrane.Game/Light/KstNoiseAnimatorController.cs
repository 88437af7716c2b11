/*
 * Puts one of two animator controllers on the animator of its own game object, chosen by light
 * state. The build step fetches the animator before it applies the default state, because
 * setNoiseByLightState does nothing visible without one.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;

namespace Kestrane.Game.Light;

/// <summary>Switches a noise-background animation between its day (first) and night (second) version.</summary>
public class KstNoiseAnimatorController : KstObject
{
    public AnimatorController?[] animatorControllers = [];
    public eLightState defaultLightStateOnStart = eLightState.NUIT;
    public Animator? animator;

    public override void build()
    {
        base.build();
        animator = GameObject.GetComponent<Animator>();
        setNoiseByLightState(defaultLightStateOnStart);
    }

    public void setNoiseByLightState(eLightState lightState)
    {
        // Only JOUR and NUIT have an index; the other named states and undefined values throw,
        // even when there is no animator.
        var index = lightState switch
        {
            eLightState.JOUR => 0,
            eLightState.NUIT => 1,
            eLightState.NONE or eLightState.JTN or eLightState.NTJ => throw new ArgumentException(string.Format("Invalid lightState: {0}", lightState), nameof(lightState)),
            _ => throw new ArgumentOutOfRangeException(nameof(lightState)),
        };
        // With a single entry in the array, NUIT (index 1) is skipped and the animator keeps its
        // current controller.
        if (animator is not null && index < animatorControllers.Length) animator.Controller = animatorControllers[index];
    }
}
