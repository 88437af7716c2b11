/*
 * Groups audio clips into four arrays and joins them on request into a new list, in declaration
 * order, duplicates kept.
 */
using Kestrane.Platform.Audio;

namespace qor.sound;

/// <summary>Clip lists of the framework's sounds.</summary>
public class ScriptableSoundData
{
    public AudioClip[] common = [];
    public AudioClip[] menu_feedback = [];
    public AudioClip[] ingame_feedback = [];
    public AudioClip[] musics = [];

    public List<AudioClip> getCombinedLists() => [.. common, .. menu_feedback, .. ingame_feedback, .. musics];
}
