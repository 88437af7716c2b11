using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map.Background;

/// <summary>One square tile of the map background, its sprite streamed by address.</summary>
public class MapTile : Behaviour
{
    public string spriteAddress = "";
    public int x;
    public int y;
    public SpriteRenderer? spriteRenderer;

    protected override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    public void setSprite(Sprite? sprite)
    {
        if (spriteRenderer is not null) spriteRenderer.Sprite = sprite;
    }
}
