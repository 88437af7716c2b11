using Kestrane.Platform.Scenes;

namespace qor.camera;

/// <summary>Takes its target's position (and rotation, unless <see cref="dontCopyRotation"/>) after every other
/// per-frame update.</summary>
public class TransformFollowTransform : Behaviour
{
    public Transform? target;
    public bool dontCopyRotation;

    protected override void LateUpdate()
    {
        if (target is null) return;
        if (dontCopyRotation) Transform.Position = target.Position;
        else Transform.SetPositionAndRotation(target.Position, target.Rotation);
    }
}
