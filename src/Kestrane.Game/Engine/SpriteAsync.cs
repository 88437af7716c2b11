using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Engine;

/// <summary>Holds one sprite reference.</summary>
[Serializable]
public class SpriteAsync : AssetAsync<Sprite, AssetReferenceSprite>;
