/*
 * Finds the virtual camera on its own object in build, which setup relies on to aim it at the
 * avatar. When the object sits in the active scene, or no avatar controller exists, the camera
 * keeps the target it had.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map;

/// <summary>Makes a virtual camera of a loaded (not active) scene follow the avatar.</summary>
public class KstCameraSetTarget : KstObject
{
    public VirtualCamera? vCam;

    public override void build()
    {
        base.build();
        vCam = GetComponent<VirtualCamera>();
    }

    public override void setup()
    {
        base.setup();
        if (!KstQueries.isActiveSceneOfObject(GameObject) && KstQueries.hasAvatarController())
            setupTarget(KstQueries.getAvatarController()!.Transform);
    }

    public void setupTarget(Transform target)
    {
        if (vCam is not null) vCam.Follow = target;
    }
}
