using Kestrane.Platform.Audio;
using Kestrane.Platform.Scenes;

namespace qor.sound;

/// <summary>Holds a clip list and a mixer group for the framework's sounds.</summary>
public class SoundCarry : Behaviour
{
    public ScriptableSoundData? sounds;
    public AudioMixerGroup? mixer;
}
