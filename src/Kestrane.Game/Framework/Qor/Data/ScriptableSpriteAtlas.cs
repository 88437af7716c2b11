using Kestrane.Platform.Rendering;

namespace qor.data;

/// <summary>A list of sprites to draw pieces from.</summary>
public class ScriptableSpriteAtlas
{
    public Sprite[] list = [];
}
