using NVorbis;

namespace Kestrane.Platform.Audio;

/// <summary>The samples of an open Ogg Vorbis stream, read in order.</summary>
internal sealed class OggStreamReader(VorbisReader reader) : IAudioStreamReader
{
    public int Read(Span<float> buffer) => reader.ReadSamples(buffer);

    public void Seek(long frame) => reader.SeekTo(frame);

    public void Dispose() => reader.Dispose();
}
