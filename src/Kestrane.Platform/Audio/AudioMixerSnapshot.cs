namespace Kestrane.Platform.Audio;

/// <summary>A named set of a mixer's parameter values that the mixer can move to.</summary>
public sealed class AudioMixerSnapshot
{
    internal AudioMixerSnapshot(AudioMixer mixer, int index, string name, float[] values)
    {
        AudioMixer = mixer;
        Index = index;
        Name = name;
        Values = values;
    }

    /// <summary>The mixer the snapshot belongs to.</summary>
    public AudioMixer AudioMixer { get; }

    /// <summary>The snapshot's name.</summary>
    public string Name { get; }

    internal int Index { get; }

    internal float[] Values { get; }

    /// <summary>Moves every parameter that code has not set to this snapshot's value over <paramref name="timeToReach"/> seconds
    /// (0 or less: at the next block). Main thread only.</summary>
    public void TransitionTo(float timeToReach) => AudioMixer.TransitionTo(this, timeToReach);

    /// <inheritdoc />
    public override string ToString() => $"{AudioMixer.Name}:{Name}";
}
