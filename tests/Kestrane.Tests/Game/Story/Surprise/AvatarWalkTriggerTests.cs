/*
 * Drives the walking-avatar timer and the map zone trigger over a simulated map, frame by frame.
 * Each test builds its trigger, lets it wake with a step where that matters, calls start() and
 * then moves the avatar with WalkTo, which taps the map and steps until the avatar stops or a
 * condition holds. What is checked is when a trigger resolves relative to the walk, so the order
 * of start() and the walks is the substance of each test. Map and log recorder are created afresh
 * for each test and disposed after it.
 */
using System.Numerics;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Game.Map;
using Kestrane.Tests.Support;
using static Kestrane.Tests.Game.Story.Surprise.Surprise;

namespace Kestrane.Tests.Game.Story.Surprise;

/// <summary>The triggers that watch the avatar walk, over the map of <see cref="MapWorld"/>: along z 4 the avatar walks
/// from x 4 to x 24 without a turn.</summary>
public sealed class AvatarWalkTriggerTests : IDisposable
{
    private static readonly Vector3 West = new(4f, 0f, 4f);
    private static readonly Vector3 East = new(24f, 0f, 4f);
    private static readonly Vector3 Middle = new(14f, 0f, 4f);

    private readonly LogRecorder _log = new();
    private readonly MapWorld _map = new(withPoints: false);

    public void Dispose()
    {
        _map.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Rounds to the nearest whole frame, so time limits in the tests are exact only to about one
    /// frame.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Round(seconds / MapWorld.Dt);

    /// <summary>
    /// Returns as soon as stopWhen holds, so the avatar may still be walking afterwards; without it
    /// the call lasts until the avatar stands.
    /// </summary>
    private void WalkTo(Vector3 spot, Func<bool>? stopWhen = null)
    {
        _map.Tap(spot);
        _map.StepUntil(() => stopWhen?.Invoke() == true || !_map.Avatar.isAvatarMoving());
    }

    [Fact]
    public void AStillnessTimer_CountsOnlyWhileTheAvatarStands_AndFromZeroAgainAfterAWalk()
    {
        var timer = Make<MovingAvatarTimerTrigger>(t => t.timerTarget = 1.5f);
        Assert.True(timer.waitForInactivity);
        _map.Step();
        timer.start();
        _map.Step(Frames(0.5f));

        // The early stop catches a timer that resolves mid-walk; otherwise the walk runs to its
        // end and the count below starts with the avatar standing.
        WalkTo(East, () => timer.IsResolved);
        Assert.False(timer.IsResolved, "resolved during the walk");
        var frames = _map.StepUntil(() => timer.IsResolved);

        // Half a second counted before the walk is gone: the whole target is counted again once the avatar stands.
        Assert.InRange(frames, Frames(1.5f) - 1, Frames(1.5f) + 2);
        Assert.True(timer.IsChecked);
    }

    [Fact]
    public void AMovementTimer_NeverResolvesWhileTheAvatarStands_NorOnAShortWalk_ButDuringALongOne()
    {
        var timer = Make<MovingAvatarTimerTrigger>(t => { t.timerTarget = 1.5f; t.waitForInactivity = false; });
        _map.Step();
        timer.start();
        // Twice the 1.5 s target passes with the avatar standing, so a timer that counted
        // stillness would have resolved.
        _map.Step(Frames(3f));
        Assert.False(timer.IsResolved);

        WalkTo(West + new Vector3(2f, 0f, 0f));
        _map.Step(Frames(2f));
        Assert.False(timer.IsResolved, "resolved after a walk shorter than the target");

        WalkTo(East, () => timer.IsResolved);
        Assert.True(timer.IsResolved);
        Assert.True(_map.Avatar.isAvatarMoving(), "resolved only once the avatar had stopped");
    }

    /// <summary>
    /// The object stays inactive until the collider is assigned, because the zone reports a missing
    /// collider when it wakes without one.
    /// </summary>
    private static MapZoneTrigger Zone(Vector3 at, float radius)
    {
        var go = new GameObject("[zone]");
        go.SetActive(false);
        go.Transform.Position = at;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        var zone = go.AddComponent<MapZoneTrigger>();
        zone.zoneCollider = sphere;
        go.SetActive(true);
        return zone;
    }

    [Fact]
    public void AZone_ResolvesWhenTheAvatarWalksIntoIt_IgnoringAnEntryBeforeItsStart()
    {
        var zone = Zone(Middle, 1.5f);
        _map.Step();
        // The zone spans x 12.5 to 15.5 along this path, so the walk to x 24 crosses it before
        // start() and must leave no mark.
        WalkTo(East);
        Assert.False(zone.avatarHasEnteredZone);

        zone.start();
        _map.Step(Frames(1f));
        Assert.False(zone.IsResolved);
        WalkTo(West, () => zone.IsResolved);

        Assert.Equal((true, true, true), (zone.IsResolved, zone.IsChecked, zone.IsLocal));
        // The avatar comes back from the east, and the zone's west edge is at 12.5: a position
        // above 12 shows it resolved on the way in or through, not at the walk's end at x 4.
        Assert.True(_map.Agent.Transform.Position.X > 12f, $"resolved only at {_map.Agent.Transform.Position}");
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AZoneStartedWithTheAvatarInside_ResolvesOnlyOnceTheAvatarLeavesAndComesBack()
    {
        var zone = Zone(Middle, 1.5f);
        _map.PutAvatar(Middle);
        zone.start();
        _map.Step(Frames(1f));
        Assert.False(zone.IsResolved);

        // Leaving is needed first, since only a new entry counts after start().
        WalkTo(East);
        Assert.False(zone.IsResolved);
        WalkTo(Middle, () => zone.IsResolved);
        Assert.True(zone.IsResolved);
    }

    [Fact]
    public void AZoneWithoutItsCollider_SaysSo()
    {
        Make<MapZoneTrigger>();

        Assert.Contains(_log.Errors, e => e.Message == "Missing collider");
    }
}
