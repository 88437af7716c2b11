using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Serialization;

namespace Kestrane.Game.Map.Background;

/// <summary>Tuning of the chapter map, held by the chapter controller. The zoom factor and speeds are divided by, so an
/// asset that leaves them at 0 is refused at load.</summary>
public class MapMainSettings : KstSettings
{
    public float maxDelayBeforeTriggeringPpDialog = 4f;
    public MapTimerSettings? timers;
    public MapTimerSettings? timersDebug;
    public float distanceBetweenDestroyedPpAndAvatar = 8f;
    public float delayBeforePpDialog;
    public float lastPosMinRadius = 3f;
    public float lastPosMaxRadius = 8f;
    [AboveZero] public float mapZoomFactor;
    public AnimationCurve? mapZoomAnimationCurve;
    [AboveZero] public float mapZoomAnimSpeed;
    [AboveZero] public float mapDezoomAnimSpeed;
    public float camOrthoSizeOnChapterEnter = 30f;
    public float camDefaultOrthoSize = 15f;
    public AnimationCurve? mapZoomOnChapterEnterAnimationCurve;
    [AboveZero] public float mapZoomOnChapterEnterAnimSpeed = 0.5f;
    public float onChapterEnterCamDamping = 2f;
    public float mapTilingScanDelay;
    public float mapTilingSafeZoneRatio;
    public float mapTilingBorder;
    public eMapTilingStrategy mapTilingStrategy = eMapTilingStrategy.DISABLE_GAME_OBJECTS;

    public MapTimerSettings? getTimerSettings() => timers;
}
