using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Story;

/// <summary>Receives the events of the game-end animation: the music and ambience fade-outs and the animation's end.</summary>
public class AnimGameEndTrigger : Behaviour
{
    public static bool isGameEndAnimationOver;

    /// <summary>This animation has ended; the game end's start clears the static flag, not this one.</summary>
    public bool hasEnded;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => isGameEndAnimationOver = false;

    private static SndController? sound => KstQueries.hasSndController() && KstQueries.getSndController() is { IsDestroyed: false } snd ? snd : null;

    /// <summary>The crystal's explosion has no sound of its own.</summary>
    public void playCrystalExplosionSfxClip() { }

    public void onGameEndAnimationOver()
    {
        hasEnded = true;
        isGameEndAnimationOver = true;
    }

    public void startMusicFadeOut()
    {
        if (sound?.SndMusic is { } music) music.unloadLastChapterMusicOnGameEnd().Forget(this);
    }

    public void startAmbFadeOut()
    {
        if (sound is { currentPpStep: not SndController.ePpSteps.exited }) SndPp.fadeOutPPAmbOnGameEnd();
    }
}
