/*
 * Keeps the dot's sorting group in step with the scenery under it. Each map update casts a ray
 * from the camera through the dot, finds the map element it hits, and compares the dot with that
 * element's sprites. The outcome is a sorting layer and an order written to the group that build
 * found, so build has to run first.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map.Background;

/// <summary>
/// The avatar's marker (the blue dot and the sorting group above it): each frame it is sorted just in front of or just
/// behind the decoration sprite found under the dot, by the nearest mixed sprite's pivot line.
/// </summary>
public class BlueDotController : MapObject
{
    private const float RayLength = 1000f;

    public LayerMask mapElementsLayerMask;
    public Camera? mainCam;
    public SortingGroup? sortingGroup;

    public override void build()
    {
        base.build();
        // Climbs from this object through its parents and stops at the first sorting group; with
        // none found, sort does nothing.
        for (var t = Transform; t is not null && sortingGroup is null; t = t.Parent) sortingGroup = t.GameObject.GetComponent<SortingGroup>();
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
        mainCam = MapCameras.getMainCamera();
    }

    public override void updateMap()
    {
        base.updateMap();
        if (GameObject.ActiveInHierarchy) calcSpriteDepth();
    }

    public void calcSpriteDepth()
    {
        mainCam = MapCameras.getMainCamera() ?? mainCam;
        if (mainCam is null) return;
        var ray = mainCam.ScreenPointToRay(mainCam.WorldToScreenPoint(Transform.Position));
        // A miss within the ray length leaves the sorting of the previous frame in place.
        if (!Physics3D.Raycast(ray, out var hit, RayLength, mapElementsLayerMask.value)) return;
        var element = hit.Collider.GameObject.GetComponentInParent<MapElement>();
        if (element is null)
        {
            Debug.LogWarning(getStamp(false) + " mapElement not found? hit.collider.name: " + hit.Collider.Name, this);
            return;
        }
        sortAgainst(element.getCurrentMapElementSprites());
    }

    /// <summary>Sorts the dot against the sprites of one element: the first mixed one decides, then any nearer mixed one.</summary>
    public void sortAgainst(IReadOnlyList<MapElementSprite> sprites)
    {
        // Distance is measured along X only. Once a mixed sprite has decided, a nearer sprite of
        // another type still lowers the limit without changing the sorting: with mixed at 3, plain
        // at 1 and mixed at 2, the last is skipped and the first one's result stands. An empty
        // list changes nothing.
        var position = Transform.Position;
        var decided = false;
        var nearest = float.MaxValue;
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            var distance = MathF.Abs(sprite.Transform.Position.X - position.X);
            if (!decided)
            {
                nearest = distance;
                if (sprite.SpriteDepthType != eSpriteDepthType.mixed)
                {
                    resetToAvatarSortingGroup();
                    continue;
                }
            }
            else
            {
                if (distance >= nearest) continue;
                nearest = distance;
                if (sprite.SpriteDepthType != eSpriteDepthType.mixed) continue;
            }
            // A larger Z lies further up the map, so a dot above the pivot line goes behind the
            // sprite, and one exactly on the line goes in front.
            if (position.Z > sprite.getSpriteDepthZPivot()) setBehindSprite(sprite);
            else setInFrontOfSprite(sprite);
            decided = true;
        }
    }

    public void resetToAvatarSortingGroup() => sort("Avatar", 0);

    public void setInFrontOfSprite(MapElementSprite sprite) => sort(sprite.CurrentSortingLayer, 100);

    public void setBehindSprite(MapElementSprite sprite) => sort(sprite.CurrentSortingLayer, -100);

    private void sort(string layer, int order)
    {
        if (sortingGroup is null) return;
        sortingGroup.SortingLayerName = layer;
        sortingGroup.SortingOrder = order;
    }
}
