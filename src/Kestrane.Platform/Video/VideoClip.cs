namespace Kestrane.Platform.Video;

/// <summary>A video clip asset.</summary>
public sealed class VideoClip(string name)
{
    /// <summary>The clip's name.</summary>
    public string Name { get; set; } = name;

    /// <inheritdoc />
    public override string ToString() => Name;
}
