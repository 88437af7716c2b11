using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Map;

/// <summary>The main virtual camera, following the avatar.</summary>
public class CameraAvatar : KstObject
{
    public const CameraBlendStyle defaultBlendStyle = CameraBlendStyle.EaseInOut;

    public CameraBrain? brain;
    public VirtualCamera? vCam;
    private Vector3 oldPos;

    public CameraBrain? Brain => brain;

    /// <summary>The camera moved since the previous engine update.</summary>
    public bool IsMoving { get; set; }

    public override void build()
    {
        base.build();
        vCam = GetComponent<VirtualCamera>();
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager?.subscribe(this);
    }

    public override void updateEngine()
    {
        base.updateEngine();
        var position = Transform.Position;
        IsMoving = !approximately(position, oldPos);
        oldPos = position;
    }

    /// <summary>Jumps to the target instead of damping; the next blend eases again once this cut is over.</summary>
    public void cutToTarget()
    {
        if (vCam is not null) vCam.PreviousStateIsValid = false;
        CameraCuts.cut(brain, this);
    }

    private static bool approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
