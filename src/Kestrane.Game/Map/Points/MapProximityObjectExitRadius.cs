using Kestrane.Game.Map.Background;
using Kestrane.Platform.Physics;

namespace Kestrane.Game.Map.Points;

/// <summary>The exit radius of a point: the avatar leaving it re-arms the point.</summary>
public class MapProximityObjectExitRadius : MapObject, ITriggerListener
{
    public MapProximityObject? parentProximityObject;

    public override void build()
    {
        base.build();
        parentProximityObject = GameObject.GetComponentInParent<MapProximityObject>();
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Avatar") && parentProximityObject is not null) parentProximityObject.isReadyForEvts = true;
    }
}
