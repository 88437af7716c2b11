using Kestrane.Game.Map;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Story;

public partial class ChapterController
{
    /// <summary>The dialog view's design height against which the dialog camera keeps the map's framing.</summary>
    public const float DialogCameraSizeFactor = 3330f;

    private void findCameras()
    {
        var main = GameObject.FindWithTag("MainVCam");
        vCam = main?.GetComponent<VirtualCamera>();
        cameraAvatar = main?.GetComponent<CameraAvatar>();
        animCam = GameObject.FindWithTag("DialogCamera")?.GetComponent<Camera>();
        var pp = GameObject.FindWithTag("PpVCam");
        ppVCam = pp?.GetComponent<VirtualCamera>();
        cameraPp = pp?.GetComponent<CameraPp>();
        if (vCam is not null) camSize = vCam.Lens.OrthographicSize;
    }

    /// <summary>The dialog camera's size for a map size: the map size × 3330 / the dialog view's real canvas height.</summary>
    public static float dialogCameraSize(float mapSize)
    {
        var height = KstQueries.getDialogController()?.DialView?.RealCanvasDimensions.Y ?? 0f;
        return height > 0f ? mapSize * DialogCameraSizeFactor / height : mapSize;
    }

    /// <summary>Sets both map cameras to <paramref name="size"/> and the dialog camera by its rule.</summary>
    public void setMapSize(float size)
    {
        if (vCam is not null) vCam.Lens.OrthographicSize = size;
        if (ppVCam is not null) ppVCam.Lens.OrthographicSize = size;
        if (animCam is not null) animCam.OrthographicSize = dialogCameraSize(size);
    }

    private void restoreCameraSizes()
    {
        if (camSize > 0f) setMapSize(camSize);
        isMapZoomed = false;
    }

    // Both map cameras and the dialog camera move together from origin to destination; y is not clamped.
    private Task animateMapSize(float origin, float destination, AnimationCurve? curve, float speed, Action? onEnd)
    {
        var dialogOrigin = dialogCameraSize(origin);
        var dialogDestination = dialogCameraSize(destination);
        return animate(y =>
        {
            var size = (1f - y) * origin + y * destination;
            if (vCam is not null) vCam.Lens.OrthographicSize = size;
            if (ppVCam is not null) ppVCam.Lens.OrthographicSize = size;
            if (animCam is not null) animCam.OrthographicSize = (1f - y) * dialogOrigin + y * dialogDestination;
        }, () =>
        {
            if (vCam is not null) vCam.Lens.OrthographicSize = destination;
            if (ppVCam is not null) ppVCam.Lens.OrthographicSize = destination;
            if (animCam is not null) animCam.OrthographicSize = dialogDestination;
            onEnd?.Invoke();
        }, null, new AnimationParams { curve = curve ?? EaseCurve01, speed = speed }, DestroyCancellationToken);
    }

    /// <summary>Zooms in on the current point's framing unless the map is zoomed already.</summary>
    public void zoomMap()
    {
        if (isMapZoomed) return;
        animateMapSize(camSize, camSize / currentZoomFactor, settings?.mapZoomAnimationCurve, currentZoomSpeed, () => isMapZoomed = true).Forget(this);
    }

    /// <summary>Zooms back out to the map's rest size; clears <see cref="IsDezoomingMap"/> at once when not zoomed.</summary>
    public void dezoomMap()
    {
        if (!isMapZoomed)
        {
            IsDezoomingMap = false;
            return;
        }
        IsDezoomingMap = true;
        animateMapSize(camSize / currentZoomFactor, camSize, settings?.mapZoomAnimationCurve, currentDezoomSpeed, () =>
        {
            isMapZoomed = false;
            IsDezoomingMap = false;
        }).Forget(this);
    }

    /// <summary>The wide-to-rest zoom of a chapter's first dialog entry.</summary>
    public Task zoomMapOnChapterEnter()
    {
        var origin = settings?.camOrthoSizeOnChapterEnter ?? 30f;
        var destination = settings?.camDefaultOrthoSize ?? 15f;
        return animateMapSize(origin, destination, settings?.mapZoomOnChapterEnterAnimationCurve, settings?.mapZoomOnChapterEnterAnimSpeed ?? 0.5f,
            () => IsFirstMapZoomDone = true);
    }

    /// <summary>The point camera stops following and drops below the main camera; with <paramref name="cut"/> the main camera jumps to the avatar.</summary>
    public virtual void blendToMainCam(float time, bool cut)
    {
        cameraPp?.setupTarget(null, time, false);
        cameraPp?.disable();
        if (cut) cameraAvatar?.cutToTarget();
    }

    /// <summary>The point camera follows <paramref name="target"/> and becomes live over <paramref name="time"/> seconds.</summary>
    public virtual void blendToPpCam(Transform? target, float time, bool cut)
    {
        cameraPp?.setupTarget(target, time, cut);
        cameraPp?.enable();
    }

    public void moveMainCam(System.Numerics.Vector3 pos)
    {
        if (vCam is not null) vCam.Transform.Position = pos;
    }

    public void detachMainCamFromAvatar()
    {
        if (vCam is not null) vCam.Follow = null;
    }

    public void attachMainCamToAvatar()
    {
        if (vCam is not null) vCam.Follow = avatarControl?.Transform;
    }
}
