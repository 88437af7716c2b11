using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;

namespace qor.camera;

/// <summary>A camera pinned to its target plus <see cref="offsetPos"/>, within the x and y ranges (minimum first),
/// placed after every other per-frame update.</summary>
public class CameraFollowStatic : Behaviour
{
    public const string AnchorName = "camlook";

    public Transform? target;
    public Vector3 offsetPos;
    public Vector2 minMaxYPos;
    public Vector2 minMaxXPos;

    protected override void LateUpdate() => place();

    public void setTarget(Transform? newTarget)
    {
        target = newTarget;
        place();
    }

    /// <summary>Takes the scene anchor "#camlook" as target and places the camera.</summary>
    public void ctxm_align()
    {
        var anchor = GameObject.Find("#" + AnchorName);
        if (anchor is null)
        {
            Debug.LogWarning("no anchor #" + AnchorName, this);
            return;
        }
        setTarget(anchor.Transform);
    }

    private void place()
    {
        if (target is null) return;
        var t = target.Position;
        Transform.Position = new Vector3(clamp(t.X + offsetPos.X, minMaxXPos), clamp(t.Y + offsetPos.Y, minMaxYPos), t.Z + offsetPos.Z);
    }

    private static float clamp(float v, Vector2 range) => v < range.X ? range.X : v > range.Y ? range.Y : v;
}
