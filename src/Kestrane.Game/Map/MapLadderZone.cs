using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map;

/// <summary>The trigger at one end of a ladder: the avatar walking in tells the ladder which end it came from.</summary>
public class MapLadderZone : Behaviour, ITriggerListener
{
    public enum LadderZone
    {
        bottom = 0,
        top = 1,
    }

    public LadderZone zone;
    public MapLadder? parent;

    protected override void Awake() => parent = GameObject.GetComponentInParent<MapLadder>();

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Avatar")) parent?.onZoneEnteredByAvatar(zone);
    }
}
