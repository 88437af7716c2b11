/*
 * Sets the holder's active state to the configured flag on launch, whatever the caller or
 * arguments; without a holder nothing happens.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map.Points;

/// <summary>Shows or hides a decoration.</summary>
public class MapSpriteToggleEvent : MapEvent
{
    public GameObject? spriteHolder;
    public bool enable;

    public override void launchEvent(MapProximityObject caller, IReadOnlyDictionary<string, object?>? args) => spriteHolder?.SetActive(enable);

    public override bool mustInitOnLoad() => true;
}
