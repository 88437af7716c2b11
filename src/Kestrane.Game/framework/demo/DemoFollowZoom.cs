/// <summary>The demo camera's pinch zoom: hands the zoom it aims at to the following camera, which eases its own zoom
/// toward its starting level plus an offset (without it, the follower would pull the zoom back).</summary>
public class DemoFollowZoom : CameraBehavZoom
{
    public CameraFollow? follow;

    public override void onZoomVariation(float prevPinch, float pinchDelta, float pinchMagnitude)
    {
        if (follow is not null) follow.zoomOffset = getTargetSize() - originalOrtho;
    }
}
