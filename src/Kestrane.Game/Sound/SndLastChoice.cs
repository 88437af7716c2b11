/*
 * Runs an ambience source whose mixer level is rewritten at the end of each frame by an endless
 * loop. playLastChoiceAmb raises isPlaying, which lets followLevel past its wait;
 * updateLastChoiceFilledValues only stores numbers for that loop to read. fadeOutLastChoiceAmb
 * clears isPlaying once its fade is done, and that flag is also what ends the loop.
 */
using Kestrane.Game.State;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Sound;

/// <summary>The ambience of the game's last choice: its level follows the fuller of the two choice bubbles every frame,
/// and a validation sound plays when one is full.</summary>
public class SndLastChoice : SndObject
{
    public const string lastChoiceAmbVolParam = "lastChoiceAmbVol";

    public AudioSource? ambSrc;
    public float maxVolScale = 1f;
    public float fadeOutDuration = 4f;
    public AudioClip? validationSfx;
    [NonSerialized] public bool isPlaying;
    [NonSerialized] public bool isFadingOut;
    [NonSerialized] public float[] normalizedFilledValues = new float[2];

    private AudioMixer? mixer => (sndControl ?? KstQueries.getSndController())?.GlobalMixer;

    public virtual void playLastChoiceValidationSfx()
    {
        if (validationSfx is not null) ambSrc?.PlayOneShot(validationSfx, 1f);
    }

    public virtual void playLastChoiceAmb()
    {
        followLevel().Forget(this);
        if (isPlaying) return;
        // The level goes to zero before Play, so the source is not heard at an earlier level until
        // followLevel makes its first write.
        SndHelpers.setParamToValue(mixer, lastChoiceAmbVolParam, 0f);
        ambSrc?.Play();
        isPlaying = true;
    }

    private async Task followLevel()
    {
        await FrameTasks.WaitUntil(() => isPlaying);
        while (true)
        {
            await FrameTasks.EndOfFrame();
            if (!isPlaying) return;
            // With fills of 0.25 and 0.6 and a scale of 1 the level is 0.6.
            SndHelpers.setParamToValue(mixer, lastChoiceAmbVolParam, MathF.Max(normalizedFilledValues[0], normalizedFilledValues[1]) * maxVolScale);
        }
    }

    public virtual void updateLastChoiceFilledValues(float normalizedFilledValue, int idx) => normalizedFilledValues[idx] = normalizedFilledValue;

    public virtual void fadeOutLastChoiceAmb()
    {
        if (isFadingOut) return;
        isFadingOut = true;
        SndHelpers.startFade(mixer, lastChoiceAmbVolParam, fadeOutDuration, 0f, () =>
        {
            ambSrc?.Stop();
            isPlaying = false;
            isFadingOut = false;
        }).Forget(this);
    }
}
