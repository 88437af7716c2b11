using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Animation;

/// <summary>Sprite frames of a clip: from each key's time on, the sprite renderer or UI image at <see cref="Path"/>
/// shows that key's sprite.</summary>
public sealed class SpriteKeyTrack
{
    public required string Path { get; init; }
    /// <summary><see cref="AnimatedComponent.SpriteRenderer"/> or <see cref="AnimatedComponent.Graphic"/> (a UI image).</summary>
    public required AnimatedComponent Component { get; init; }
    /// <summary>Key times in seconds, ascending.</summary>
    public required float[] Times { get; init; }
    /// <summary>One sprite per key.</summary>
    public required Sprite[] Sprites { get; init; }

    /// <summary>The sprite shown at a time (the first before the first key).</summary>
    public Sprite SpriteAt(float time)
    {
        var i = 0;
        while (i + 1 < Times.Length && Times[i + 1] <= time) i++;
        return Sprites[i];
    }
}
