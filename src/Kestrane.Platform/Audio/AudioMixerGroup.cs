namespace Kestrane.Platform.Audio;

/// <summary>A group of a mixer: sources routed to it are summed, filtered, attenuated and passed to its parent.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, int index, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer;
        Index = index;
        Name = name;
        Parent = parent;
    }

    /// <summary>The mixer the group belongs to.</summary>
    public AudioMixer AudioMixer { get; }

    /// <summary>The group's name.</summary>
    public string Name { get; }

    /// <summary>The group it feeds; null for the master group.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>The path from the master group, such as "Master/Music/Layers".</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    internal int Index { get; }

    /// <inheritdoc />
    public override string ToString() => $"{AudioMixer.Name}:{Path}";
}
