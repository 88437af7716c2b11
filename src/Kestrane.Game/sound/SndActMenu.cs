using Kestrane.Platform.Audio;

/// <summary>Moves the mixer to the menu snapshot when the menu opens.</summary>
public class SndActMenu : SndObject
{
    public AudioMixerSnapshot? menuSnapshot;
    public float timeToReach = 1f;

    public void onMenuOpening() => menuSnapshot?.TransitionTo(timeToReach);
}
