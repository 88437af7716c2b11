namespace Kestrane.Platform.Rendering;

/// <summary>Named sprites cut from one texture.</summary>
public sealed class SpriteAtlas(string name, IReadOnlyDictionary<string, Sprite> sprites)
{
    /// <summary>The atlas's name.</summary>
    public string Name { get; } = name;

    /// <summary>Number of sprites.</summary>
    public int SpriteCount => sprites.Count;

    /// <summary>The sprite names.</summary>
    public IEnumerable<string> SpriteNames => sprites.Keys;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string spriteName) => sprites.GetValueOrDefault(spriteName);
}
