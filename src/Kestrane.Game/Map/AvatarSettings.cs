/*
 * Holds the tuning numbers that the avatar, follower and ladder code read as they run; a field
 * without an initializer stays at zero until it is set.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Game.Map;

/// <summary>Tuning of the avatar, its symbol, follower, ladders and crystal thread.</summary>
public class AvatarSettings : KstSettings
{
    public float walkingSpeed;
    public float runningSpeed;
    /// <summary>
    /// World units per second along a ladder link; at zero the climber makes no progress.
    /// </summary>
    public float ladderSpeed;
    /// <summary>
    /// Compared with a squared distance, so 4 would mean stopping 2 units away.
    /// </summary>
    public float passiveStoppingSqrDist = 1f;
    public float passiveDelayFollowing = 0.5f;
    public float theseeLocalScale = 0.5f;
    public float asterionLocalScale = 0.5f;
    public float theseeLocalScaleL = 0.6f;
    public float asterionLocalScaleL = 0.6f;
    public float theseeLocalScaleXL = 0.7f;
    public float asterionLocalScaleXL = 0.7f;
    public float theseeZOffset = 0.45f;
    public float asterionZOffset = 0.45f;
    public float theseeZOffsetL = 0.55f;
    public float asterionZOffsetL = 0.55f;
    public float theseeZOffsetXL = 0.65f;
    public float asterionZOffsetXL = 0.65f;
    public float ladderTopOffset;
    public float ladderBottomOffset;
    public float asterionLadderEastTopXOffset = 0.1f;
    public float runDistanceThreshold;
    public float maxDistanceSample = 1f;
    public float maxReachableDistance = 15f;
    public float cristalTrailTime = 3f;
    public float cristalTrailSpeed = 15f;
    /// <summary>
    /// Alpha gained per second: 2 completes the teleport-in fade in half a second.
    /// </summary>
    public float avatarFadeInSpeed = 1f;
    public float delayBeforeTpInAnim = 2.5f;
    public float delayBeforePpoDialog = 1f;
}
