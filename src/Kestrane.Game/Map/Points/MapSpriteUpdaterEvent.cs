/*
 * Puts the configured sprite on the configured renderer when launched, ignoring caller and
 * arguments.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Map.Points;

/// <summary>Swaps the sprite of a decoration.</summary>
public class MapSpriteUpdaterEvent : MapEvent
{
    public SpriteRenderer? spriteRenderer;
    public Sprite? newSprite;

    public override void launchEvent(MapProximityObject caller, IReadOnlyDictionary<string, object?>? args)
    {
        // A missing sprite is logged and leaves the current picture in place, whereas a missing
        // renderer is skipped silently.
        if (newSprite is null)
        {
            Debug.LogError("No new sprite provided!", this);
            return;
        }
        if (spriteRenderer is not null) spriteRenderer.Sprite = newSprite;
    }

    public override bool mustInitOnLoad() => true;
}
