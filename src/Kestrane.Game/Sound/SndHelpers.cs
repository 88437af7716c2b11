using Kestrane.Game.Engine;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Sound;

/// <summary>
/// The mixer toolbox of the sound components: fades of exposed volume parameters (interpolated in linear amplitude,
/// written in decibels), fades of raw parameters, immediate sets, decibel conversions and random one-shot choice.
/// Fades write their first step in the frame of the call and their exact target in the last one; a cancelled fade
/// stops at its last written value without calling back.
/// </summary>
public static class SndHelpers
{
    public const float MinAmplitude = 0.0001f;

    public static float decibelToLinear(float dB) => MathF.Pow(10f, dB / 20f);

    public static float linearToDecibel(float linear) => 20f * MathF.Log10(Math.Clamp(linear, MinAmplitude, 1f));

    private static float targetAmplitude(float target, bool useDb) => useDb ? decibelToLinear(target) : Math.Clamp(target, MinAmplitude, 1f);

    // Amplitudes above 1 only come from decibel targets, which are written unclamped.
    private static float amplitudeToDecibel(float amplitude) => 20f * MathF.Log10(MathF.Max(amplitude, MinAmplitude));

    /// <summary>Fades a volume parameter to <paramref name="targetVolume"/> (linear amplitude, or decibels when <paramref name="useDb"/>).</summary>
    public static Task startFade(AudioMixer? audioMixer, string exposedParam, float duration, float targetVolume, Action? onDone = null,
        CancellationToken token = default, bool useDb = false)
    {
        // Without a mixer the fade keeps its timing and callback and writes nothing.
        var current = 0f;
        audioMixer?.GetFloat(exposedParam, out current);
        var a0 = decibelToLinear(current);
        var a1 = targetAmplitude(targetVolume, useDb);
        if (duration <= 0f)
        {
            audioMixer?.SetFloat(exposedParam, amplitudeToDecibel(a1));
            onDone?.Invoke();
            return Task.CompletedTask;
        }
        return runFade(audioMixer, exposedParam, duration, a0, a1, true, onDone, token);
    }

    /// <summary>Fades a raw parameter (a cutoff frequency) to <paramref name="target"/>, without decibel conversion.</summary>
    public static Task startParamFade(AudioMixer? audioMixer, string exposedParam, float duration, float target, Action? onDone = null,
        CancellationToken token = default)
    {
        var start = 0f;
        audioMixer?.GetFloat(exposedParam, out start);
        if (duration <= 0f)
        {
            audioMixer?.SetFloat(exposedParam, target);
            onDone?.Invoke();
            return Task.CompletedTask;
        }
        return runFade(audioMixer, exposedParam, duration, start, target, false, onDone, token);
    }

    private static async Task runFade(AudioMixer? mixer, string param, float duration, float from, float to, bool inDecibels,
        Action? onDone, CancellationToken token)
    {
        var t = 0f;
        while (t < duration)
        {
            t += FrameTime.DeltaTime;
            var ratio = t / duration;
            var value = ratio >= 1f ? to : from + (to - from) * ratio;
            mixer?.SetFloat(param, inDecibels ? amplitudeToDecibel(value) : value);
            await FrameTasks.NextFrame(token);
        }
        onDone?.Invoke();
    }

    /// <summary>Writes a volume parameter at once, with the conversion and clamp of <see cref="startFade"/>.</summary>
    public static void setParamToValue(AudioMixer? audioMixer, string exposedParam, float targetVolume, bool useDb = false)
        => audioMixer?.SetFloat(exposedParam, amplitudeToDecibel(targetAmplitude(targetVolume, useDb)));

    /// <summary>Plays one entry of <paramref name="clipsPool"/>, never the one drawn last, as a one-shot on <paramref name="src"/>.</summary>
    public static void playRandomClip(AudioSource? src, SndPool? clipsPool)
    {
        if (clipsPool is null || clipsPool.Count == 0)
        {
            Debug.LogWarning("<b>playRandomClip:</b> no clip provided");
            return;
        }
        var entry = clipsPool.getRandomClip();
        if (entry?.clip is null)
        {
            Debug.LogWarning("<b>playRandomClip:</b> clip is null");
            return;
        }
        var volume = clipsPool.useGeneralVolumeScale ? clipsPool.VolumeScale : entry.VolumeScale;
        src?.PlayOneShot(entry.clip, volume);
    }

    /// <summary>Plays one clip of <paramref name="clips"/> once on <paramref name="src"/>, never <paramref name="lastDrawn"/>
    /// again when the list holds more than one; the clip played is stored in <paramref name="lastDrawn"/>.</summary>
    public static void playRandomClip(AudioSource? src, IReadOnlyList<AudioClip?>? clips, ref AudioClip? lastDrawn, float volScale = 1f)
    {
        if (clips is null || clips.Count == 0)
        {
            Debug.LogWarning("<b>playRandomClip:</b> no clip provided");
            return;
        }
        AudioClip? clip;
        if (clips.Count > 1 && lastDrawn is not null)
        {
            var others = 0;
            for (var i = 0; i < clips.Count; i++) if (clips[i] != lastDrawn) others++;
            if (others == 0)
            {
                // Every entry is the clip drawn last: play it again rather than nothing.
                clip = lastDrawn;
            }
            else
            {
                var pick = Random.Shared.Next(others);
                clip = null;
                for (var i = 0; i < clips.Count; i++)
                {
                    if (clips[i] == lastDrawn) continue;
                    if (pick-- == 0)
                    {
                        clip = clips[i];
                        break;
                    }
                }
            }
        }
        else
        {
            clip = clips[Random.Shared.Next(clips.Count)];
        }
        if (clip is null)
        {
            Debug.LogWarning("<b>playRandomClip:</b> clip is null");
            return;
        }
        lastDrawn = clip;
        src?.PlayOneShot(clip, volScale);
    }
}
