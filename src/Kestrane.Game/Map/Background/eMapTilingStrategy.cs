namespace Kestrane.Game.Map.Background;

/// <summary>How the map background hides the tiles out of view; only <see cref="UNLOAD_SPRITE"/> is supported.</summary>
public enum eMapTilingStrategy
{
    DISABLE_GAME_OBJECTS = 0,
    DISABLE_SPRITE_RENDERERS = 1,
    UNLOAD_SPRITE = 2,
}
