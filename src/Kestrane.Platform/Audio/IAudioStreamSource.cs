namespace Kestrane.Platform.Audio;

/// <summary>Where a streamed clip reads its samples: each playing voice opens its own reader.</summary>
internal interface IAudioStreamSource
{
    int SampleRate { get; }

    int Channels { get; }

    long TotalFrames { get; }

    /// <summary>Opens a reader positioned at the start. Runs on the streaming thread.</summary>
    IAudioStreamReader Open();
}
