using System.Collections;
using Kestrane.Platform.Scenes;

namespace qor.sound;

/// <summary>The framework's sound manager.</summary>
public static class SoundManager
{
    /// <summary>Starts, as a routine of <paramref name="host"/>, the additive loading of the named sound scene; returns at once.</summary>
    public static void generate(Behaviour host, string soundSceneName)
    {
        host.StartRoutine(loadSoundScene(soundSceneName));
    }

    // Registering the scene's audio sources comes with the framework's sound module.
    private static IEnumerator loadSoundScene(string soundSceneName)
    {
        yield return SceneManager.LoadSceneAsync(soundSceneName);
    }
}
