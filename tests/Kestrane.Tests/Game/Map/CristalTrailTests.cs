/*
 * Covers the thread that a spent cristal charge draws from the avatar to the next ppo: its route,
 * how long it stays and when it hides. Each test builds a small MapWorld and steps it by fixed
 * frames, so durations are step counts times MapWorld.Dt.
 */
using System.Numerics;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class CristalTrailTests
{
    [Theory]
    [InlineData(eChapter.un, 3f)]
    [InlineData(eChapter.zero, 18f)]
    public void TheThread_RunsAlongTheMeshToTheNextPpo_StaysItsTime_ThenHides(eChapter chapter, float seconds)
    {
        using var log = new LogRecorder();
        using var map = new MapWorld(c => c.thisChapter = chapter);
        map.PutAvatar(new Vector3(8, 0, 10));
        var head = map.Avatar.cristalTrail!.Transform;
        var target = map.Point(KstPassagePoint.ePassagePointType.ppo, 1).teleportTarget!.Position;

        map.Avatar.consumeCristalCharge();
        Assert.True(map.Avatar.IsCristalTrailActive);
        Assert.True(map.Avatar.cristalTrail.ActiveSelf);
        Assert.Equal(seconds, map.Avatar.cristalTrailRenderers[0].Time);
        // The assertion sits inside the condition so that it runs for each step of the way, not
        // only at the end. The forbidden box is x 12 to 18 and z 7 to 13, drawn in by 0.05 to let
        // the thread follow the shore.
        map.StepUntil(() =>
        {
            var p = head.Position;
            Assert.False(p.X > 12.05f && p.X < 17.95f && p.Z > 7.05f && p.Z < 12.95f, $"the thread crossed the lake at {p}");
            return Vector3.Distance(head.Position, target) < 1e-3f;
        });
        Assert.True(map.Avatar.IsCristalTrailActive);
        // Counting starts on arrival, so held covers the stay alone and not the run. The limit of
        // 200 steps leaves room for the 18 s case.
        var held = map.StepUntil(() => !map.Avatar.IsCristalTrailActive, 200);
        Assert.InRange(held * MapWorld.Dt, seconds - 0.25f, seconds + 0.25f);
        Assert.False(map.Avatar.cristalTrail.ActiveSelf);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void WithEveryPpoVisited_TheThreadDoesNotStay()
    {
        using var map = new MapWorld();
        // Takes away the thread's only goal in this world, so the charge has nothing to lead to.
        map.Point(KstPassagePoint.ePassagePointType.ppo, 1).IsVisited = true;
        map.Avatar.consumeCristalCharge();
        Assert.False(map.Avatar.IsCristalTrailActive);
    }

    [Fact]
    public void AThreadHiddenEarly_LeavesTheNextOneItsWholeTime()
    {
        using var map = new MapWorld(c => c.thisChapter = eChapter.un);
        map.PutAvatar(new Vector3(8, 0, 10));
        map.Avatar.consumeCristalCharge();
        map.Step(8);
        // A point entry hides the first thread; a charge spent a second later shows the next.
        map.Avatar.hideCristalTrail();
        map.Step(8);
        map.Avatar.consumeCristalCharge();
        var held = map.StepUntil(() => !map.Avatar.IsCristalTrailActive, 200);
        // Counted from the second charge, so a full thread lasts its run plus 3 s. A hide still
        // pending from the first thread, started two seconds earlier, would cut it short.
        Assert.True(held * MapWorld.Dt > 3f, $"the second thread lasted {held * MapWorld.Dt} s");
    }
}

