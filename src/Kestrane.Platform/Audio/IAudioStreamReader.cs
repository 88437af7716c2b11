namespace Kestrane.Platform.Audio;

/// <summary>Sequential reads of interleaved source samples, with seeking; used only by the streaming thread.</summary>
internal interface IAudioStreamReader : IDisposable
{
    /// <summary>Reads up to <paramref name="buffer"/>.Length samples (whole frames); 0 at the end.</summary>
    int Read(Span<float> buffer);

    /// <summary>Moves to a source frame.</summary>
    void Seek(long frame);
}
