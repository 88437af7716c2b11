/*
 * Switches a passage point's decoration between its variant objects and keeps status in step with
 * the one shown. Awake gathers the sprites of each variant and hides all but the normal one;
 * setVisited and setDestroyed then swap them. The trigger callbacks maintain IsAvatarInZone, which
 * MapElementSprite reads each frame to decide whether a mixed sprite needs its depth worked out.
 */
using Kestrane.Game.Map.Points;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map.Background;

/// <summary>The decoration of one passage point in three variants (normal, visited, destroyed); knows whether the avatar is in its zone.</summary>
public class MapElement : Behaviour, ITriggerListener
{
    public GameObject? normal;
    public GameObject? visited;
    public GameObject? destroyed;
    public bool visitedExists;
    public bool destroyedExists;
    public MapPassagePoint.ePassagePointStatus status = MapPassagePoint.ePassagePointStatus.Unexplored;
    public List<MapElementSprite> normalMapElementSprites = [];
    public List<MapElementSprite> visitedMapElementSprites = [];
    public List<MapElementSprite> destroyedMapElementSprites = [];

    public bool IsAvatarInZone { get; private set; }

    protected override void Awake()
    {
        // Recorded once: a variant assigned after Awake is not noticed, and setVisited or
        // setDestroyed does nothing before Awake has run.
        visitedExists = visited is not null;
        destroyedExists = destroyed is not null;
        // Passing true includes inactive children, so sprites that are hidden at this point are
        // listed too.
        if (normal is not null) normalMapElementSprites = normal.GetComponentsInChildren<MapElementSprite>(true);
        if (visited is not null) visitedMapElementSprites = visited.GetComponentsInChildren<MapElementSprite>(true);
        if (destroyed is not null) destroyedMapElementSprites = destroyed.GetComponentsInChildren<MapElementSprite>(true);
        visited?.SetActive(false);
        destroyed?.SetActive(false);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Avatar")) IsAvatarInZone = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Avatar")) IsAvatarInZone = false;
    }

    public void setVisited()
    {
        // Without a visited variant the current object stays on show and status is unchanged, so
        // the decoration never disappears.
        if (!visitedExists) return;
        normal?.SetActive(false);
        destroyed?.SetActive(false);
        visited!.SetActive(true);
        status = MapPassagePoint.ePassagePointStatus.Visited;
    }

    public void setDestroyed()
    {
        // Same rule as setVisited: no destroyed variant means no change at all.
        if (!destroyedExists) return;
        normal?.SetActive(false);
        visited?.SetActive(false);
        destroyed!.SetActive(true);
        status = MapPassagePoint.ePassagePointStatus.Destroyed;
    }

    /// <summary>
    /// Follows status, not the active objects; the list is empty when the variant has no sprites.
    /// </summary>
    public List<MapElementSprite> getCurrentMapElementSprites() => status switch
    {
        MapPassagePoint.ePassagePointStatus.Unexplored => normalMapElementSprites,
        MapPassagePoint.ePassagePointStatus.Visited => visitedMapElementSprites,
        MapPassagePoint.ePassagePointStatus.Destroyed => destroyedMapElementSprites,
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, null),
    };
}
