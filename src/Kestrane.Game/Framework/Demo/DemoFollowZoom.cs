using System.Globalization;
using qor.camera;

namespace Kestrane.Game.Framework.Demo;

/// <summary>The demo camera's pinch zoom: hands the zoom it aims at to the following camera, which eases its own zoom
/// toward its starting level plus an offset (without it, the follower would pull the zoom back). Each new aim is
/// logged.</summary>
public class DemoFollowZoom : CameraBehavZoom
{
    public CameraFollow? follow;
    private float _loggedTarget = float.NaN;

    public override void onZoomVariation(float prevPinch, float pinchDelta, float pinchMagnitude)
    {
        var target = getTargetSize();
        if (follow is not null) follow.zoomOffset = target - originalOrtho;
        if (target == _loggedTarget) return;
        _loggedTarget = target;
        Kestrane.Platform.Logging.Log.Info("demo camera zoom aims at " + target.ToString("0.00", CultureInfo.InvariantCulture));
    }
}
