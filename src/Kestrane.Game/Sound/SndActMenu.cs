/*
 * Listens for the menu opening only while enabled, and then blends the mixer to menuSnapshot over
 * timeToReach.
 */
using Kestrane.Game.State;
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>Moves the mixer to the menu snapshot when the menu opens.</summary>
public class SndActMenu : SndObject
{
    public AudioMixerSnapshot? menuSnapshot;
    public float timeToReach = 1f;

    protected override void OnEnable()
    {
        base.OnEnable();
        KstEvents.OnMenuOpening += onMenuOpening;
    }

    protected override void OnDisable()
    {
        // Removed here so that enabling the component again does not add a second handler.
        KstEvents.OnMenuOpening -= onMenuOpening;
        base.OnDisable();
    }

    public void onMenuOpening() => menuSnapshot?.TransitionTo(timeToReach);
}
