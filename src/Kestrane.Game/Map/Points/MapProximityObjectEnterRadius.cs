using Kestrane.Game.Map.Background;
using Kestrane.Platform.Physics;

namespace Kestrane.Game.Map.Points;

/// <summary>The enter radius of a point: the avatar walking in fires the point's entry.</summary>
public class MapProximityObjectEnterRadius : MapObject, ITriggerListener
{
    public MapProximityObject? parentProximityObject;

    public override void build()
    {
        base.build();
        parentProximityObject = GameObject.GetComponentInParent<MapProximityObject>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Avatar")) parentProximityObject?.onEnterProximity();
    }
}
