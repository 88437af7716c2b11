using System.Collections;
using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace qor.sound;

/// <summary>
/// The framework's sound manager: loads a scene of audio sources and plays them by a part of their clip's name.
/// Before the scene has loaded every lookup finds nothing.
/// </summary>
public static class SoundManager
{
    public const string NoClipError = "<color=red>AUDIOSOURCE HAS NO CLIP</color> need cleaning in resource sound scene";

    public static List<AudioSource> sources = [];

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => sources = [];

    /// <summary>Starts, as a routine of <paramref name="host"/>, the additive loading of the named sound scene; returns at once.</summary>
    public static void generate(Behaviour host, string soundSceneName)
    {
        host.StartRoutine(loadSoundScene(soundSceneName));
    }

    private static IEnumerator loadSoundScene(string soundSceneName)
    {
        var op = SceneManager.LoadSceneAsync(soundSceneName);
        while (!op.IsDone) yield return null;
        var found = GameObject.FindObjectsOfType<AudioSource>();
        var list = new List<AudioSource>(found.Count);
        foreach (var s in found)
            if (s.Enabled) list.Add(s);
        sources = list;
    }

    /// <summary>The first source, in list order, whose clip's name contains the text (ordinal).</summary>
    public static AudioSource? getMatchingSource(string containsClipName)
    {
        foreach (var s in sources)
        {
            if (!PlatformObject.Exists(s)) continue;
            if (s.Clip is null)
            {
                Debug.LogError(NoClipError, s);
                continue;
            }
            if (s.Clip.Name.Contains(containsClipName, StringComparison.Ordinal)) return s;
        }
        return null;
    }

    public static AudioSource? playOneShot(string sndName)
    {
        var s = getMatchingSource(sndName);
        s?.PlayOneShot(s.Clip);
        return s;
    }

    public static AudioSource? play(string sndName)
    {
        var s = getMatchingSource(sndName);
        s?.Play();
        return s;
    }

    /// <summary>Starts the matching source after <paramref name="offset"/> seconds when it is not playing.</summary>
    public static AudioSource? playOffset(string clipName, float offset)
    {
        var s = getMatchingSource(clipName);
        if (s is not null && !s.IsPlaying)
        {
            if (offset <= 0f) s.Play();
            else playDelayed(s, offset).Forget(s);
        }
        return s;
    }

    private static async Task playDelayed(AudioSource s, float offset)
    {
        await FrameTasks.Delay(offset);
        if (PlatformObject.Exists(s)) s.Play();
    }

    public static bool isPlaying(string clipName) => getMatchingSource(clipName) is { IsPlaying: true };

    public static void stop(string clipName) => getMatchingSource(clipName)?.Stop();

    public static void stopAllSources()
    {
        foreach (var s in sources)
            if (PlatformObject.Exists(s)) s.Stop();
    }
}
