using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Engine;

/// <summary>Holds a reference to one sprite of a sprite atlas.</summary>
[Serializable]
public class AtlasedSpriteAsync : AssetAsync<Sprite, AssetReferenceAtlasedSprite>;
