namespace Kestrane.Platform.Animation;

/// <summary>Curves, sprite frames and events over time, authored as a data file (asset kind "animation").</summary>
public sealed class AnimationClip
{
    /// <summary>A clip; its length is at least one sixtieth of a second.</summary>
    public AnimationClip(string name, float length, bool isLooping, IReadOnlyList<AnimationCurveBinding> curves,
        IReadOnlyList<SpriteKeyTrack> sprites, IReadOnlyList<AnimationEvent> events)
    {
        Name = name;
        Length = MathF.Max(length, 1f / 60f);
        IsLooping = isLooping;
        Curves = curves;
        SpriteTracks = sprites;
        Events = [.. events.OrderBy(e => e.Time)];
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Whether the clip starts again at its end (otherwise it holds its last pose).</summary>
    public bool IsLooping { get; }

    public IReadOnlyList<AnimationCurveBinding> Curves { get; }

    public IReadOnlyList<SpriteKeyTrack> SpriteTracks { get; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    public override string ToString() => $"{Name} ({Length}s{(IsLooping ? ", loop" : "")})";
}
