using Kestrane.Game.Engine;

namespace Kestrane.Game.State;

/// <summary>Plays the chapter-0 home loop, without fade, once its music is loaded.</summary>
public class PreloadPlayHomeTrack : KstObject
{
    public override void setup()
    {
        base.setup();
        if (!hasSndControl) return;
        var music = sndControl!.sndMusic;
        if (music is null)
        {
            Debug.LogError(getStamp(false) + " the sound controller has no music component; the home loop is not played", this);
            return;
        }
        waitThenDoAction(() => music.isCh0RefsLoaded, () => music.playCh0HomeLoop(0f), DestroyCancellationToken);
    }
}
