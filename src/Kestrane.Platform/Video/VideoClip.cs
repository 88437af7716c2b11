using Kestrane.Platform.Audio;

namespace Kestrane.Platform.Video;

/// <summary>A video stored as a sequence of PNG frames of one size, described by a small manifest (asset kind "video").
/// The frames stay on disk; a <see cref="VideoPlayer"/> decodes them ahead of playback.</summary>
public sealed class VideoClip
{
    public VideoClip(string name, double frameRate, int width, int height, IReadOnlyList<string> framePaths, string? audioAddress = null, AudioClip? audioClip = null)
    {
        if (!(frameRate > 0) || !double.IsFinite(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, $"Video '{name}' needs a positive frame rate.");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Video '{name}' needs a positive size, not {width}x{height}.");
        if (framePaths.Count == 0) throw new ArgumentException($"Video '{name}' has no frame.", nameof(framePaths));
        Name = name;
        FrameRate = frameRate;
        Width = width;
        Height = height;
        FramePaths = framePaths;
        AudioAddress = audioAddress;
        AudioClip = audioClip;
    }

    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public double FrameRate { get; }

    /// <summary>Size of every frame in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Full paths of the frame files, in order.</summary>
    public IReadOnlyList<string> FramePaths { get; }

    public ulong FrameCount => (ulong)FramePaths.Count;

    /// <summary>Seconds.</summary>
    public double Length => FramePaths.Count / FrameRate;

    /// <summary>The address of the clip's sound, or null.</summary>
    public string? AudioAddress { get; }

    /// <summary>The clip's sound as the asset layer loaded it, or null.</summary>
    public AudioClip? AudioClip { get; }

    public override string ToString() => $"{Name} ({FramePaths.Count} frames at {FrameRate} fps, {Width}x{Height})";
}
