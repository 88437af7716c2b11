/*
 * Looks up the footsteps player of perso's main character once in setup, then forwards each
 * animation step to it; until a player is found, steps are silently ignored.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;

namespace Kestrane.Game.Sound;

/// <summary>Bridges the avatar's walk and ladder animation events to its character's footsteps player.</summary>
public class SndAvatarFootsteps : SndObject
{
    public ePerso perso;
    [NonSerialized] public SoundFootstepsPlayer? fsPlayer;
    [NonSerialized] public bool hasFsPlayer;

    public override void setup()
    {
        base.setup();
        if (!hasSndControl) return;
        fsPlayer = sndControl!.getFootstepsPlayer(KstEnums.persoToMainPerso(perso));
        hasFsPlayer = fsPlayer is not null;
        if (!hasFsPlayer) Debug.LogWarning(getStamp() + " no fs player?", this);
    }

    public void step()
    {
        if (hasFsPlayer) fsPlayer!.step(false);
    }

    public void ladderStep()
    {
        // The flag passed to the player is what tells a ladder step from a walking one.
        if (hasFsPlayer) fsPlayer!.step(true);
    }
}
