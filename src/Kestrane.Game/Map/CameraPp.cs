using Kestrane.Game.Engine;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map;

/// <summary>The passage-point virtual camera, live while its priority is raised.</summary>
public class CameraPp : KstObject
{
    public const CameraBlendStyle defaultBlendStyle = CameraBlendStyle.EaseInOut;
    public const int EnabledPriority = 100;

    public CameraBrain? brain;
    public VirtualCamera? vCam;

    public override void build()
    {
        base.build();
        vCam = GetComponent<VirtualCamera>();
    }

    /// <summary>Follows <paramref name="target"/> (none clears it); the rig's blends take <paramref name="time"/> seconds.</summary>
    public void setupTarget(Transform? target, float time, bool cut)
    {
        if (vCam is not null) vCam.Follow = target;
        if (brain is not null) brain.DefaultBlend.Time = time;
        if (!cut) return;
        if (vCam is not null) vCam.PreviousStateIsValid = false;
        CameraCuts.cut(brain, this);
    }

    public void enable()
    {
        if (vCam is not null) vCam.Priority = EnabledPriority;
    }

    public void disable()
    {
        if (vCam is not null) vCam.Priority = 0;
    }
}
