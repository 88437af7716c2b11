namespace Kestrane.Platform.Audio;

/// <summary>The authored form of a mixer: its group tree, exposed parameters and snapshots (read from JSON).</summary>
public sealed class AudioMixerDefinition
{
    /// <summary>The groups; the first one without a parent is the master group.</summary>
    public List<Group> Groups { get; set; } = [];

    /// <summary>Named sets of parameter values.</summary>
    public List<Snapshot> Snapshots { get; set; } = [];

    /// <summary>The snapshot in force when the mixer is created; null keeps the groups' own values.</summary>
    public string? StartSnapshot { get; set; }

    /// <summary>One group: a volume in decibels, an optional low-pass filter, and their exposed names.</summary>
    public sealed class Group
    {
        /// <summary>The group's name, unique in the mixer.</summary>
        public string Name { get; set; } = "";

        /// <summary>The parent group's name; null for the master group.</summary>
        public string? Parent { get; set; }

        /// <summary>Volume in decibels (0 is full level, −80 silent; above 0 amplifies).</summary>
        public float Volume { get; set; }

        /// <summary>The name code uses to read and write the volume, or null.</summary>
        public string? ExposeVolume { get; set; }

        /// <summary>A low-pass filter after the group's inputs, with this cutoff in hertz; null for none.</summary>
        public float? LowPassCutoff { get; set; }

        /// <summary>The name code uses for the cutoff, or null.</summary>
        public string? ExposeLowPassCutoff { get; set; }
    }

    /// <summary>A snapshot: values of parameters named by their exposed name or "group/volume", "group/cutoff".
    /// Parameters it does not name take their group's authored value.</summary>
    public sealed class Snapshot
    {
        /// <summary>The snapshot's name, unique in the mixer.</summary>
        public string Name { get; set; } = "";

        /// <summary>Parameter values by exposed name or "group/volume", "group/cutoff".</summary>
        public Dictionary<string, float> Values { get; set; } = [];
    }
}
