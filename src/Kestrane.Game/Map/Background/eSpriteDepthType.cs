namespace Kestrane.Game.Map.Background;

/// <summary>How a decoration sprite sorts against the avatar.</summary>
public enum eSpriteDepthType
{
    isAlwaysTop = 0,
    isAlwaysBottom = 1,
    mixed = 2,
}
