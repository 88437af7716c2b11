using Kestrane.Game.Map.Background;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map.Points;

/// <summary>A place near a point to which the avatar walks before a dialog.</summary>
public class MapProximityObjectDestinationPosition : MapObject
{
    public AvatarSymbol.eAvatarOrientation orientation;
    public bool overrideZoomFactor;
    public float zoomFactor = 1f;

    /// <summary>The camera target for this destination: its only child, when it has exactly one.</summary>
    public Transform? CameraDest { get; private set; }

    public bool HasCameraDest { get; private set; }

    public override void build()
    {
        base.build();
        if (Transform.ChildCount != 1) return;
        CameraDest = Transform.GetChild(0);
        HasCameraDest = true;
    }
}
