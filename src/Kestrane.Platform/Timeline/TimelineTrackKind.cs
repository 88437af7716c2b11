namespace Kestrane.Platform.Timeline;

/// <summary>What a track of a timeline does with its target object.</summary>
public enum TimelineTrackKind
{
    /// <summary>The target is active during the track's clips and inactive between them.</summary>
    Activation,

    /// <summary>The target is posed by the animation clip under the play head.</summary>
    Animation,

    /// <summary>The target's audio source plays the sound clip under the play head.</summary>
    Audio,
}
