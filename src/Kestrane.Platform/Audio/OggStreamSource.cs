namespace Kestrane.Platform.Audio;

/// <summary>An Ogg Vorbis file that streamed clips read from disk.</summary>
internal sealed class OggStreamSource : IAudioStreamSource
{
    private readonly string _path;

    public OggStreamSource(string path) : this(path, OggHeader.Read(File.OpenRead(path), path))
    {
    }

    /// <summary>The file at <paramref name="path"/>, whose headers were read already.</summary>
    public OggStreamSource(string path, OggHeader header)
    {
        _path = path;
        SampleRate = header.SampleRate;
        Channels = header.Channels;
        TotalFrames = header.TotalFrames;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public long TotalFrames { get; }

    /// <summary>The file the source reads.</summary>
    public string FilePath => _path;

    public IAudioStreamReader Open() => new OggStreamReader(OggDecoder.Open(File.OpenRead(_path), _path));
}
