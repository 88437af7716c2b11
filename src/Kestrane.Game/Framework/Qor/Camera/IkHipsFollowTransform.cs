using Kestrane.Platform.Scenes;

namespace qor.camera;

/// <summary>While <see cref="ikActive"/> is set, <see cref="hips"/> takes the position and rotation of
/// <see cref="followObject"/> every frame.</summary>
public class IkHipsFollowTransform : Behaviour
{
    public bool ikActive;
    public Transform? hips;
    public Transform? followObject;

    protected override void Update()
    {
        if (!ikActive || hips is null || followObject is null) return;
        hips.SetPositionAndRotation(followObject.Position, followObject.Rotation);
    }
}
