/*
 * Tests the widgets that live in an arena: counters, a score text and a drawn trajectory. Labelled
 * builds a label widget and boots the arena, so round ends and live updates reach it, while
 * Trajectory builds a line widget that is mostly drawn by direct calls. Round resets are triggered
 * through the rig's endNow flag followed by two steps, one to enter the end and one to restart.
 */
using System.Numerics;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;
using qor.arena;
using qor.widgets;

namespace Kestrane.Tests.Game.Framework;

public sealed class ArenaWidgetsTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly ArenaRig _rig = new();

    private sealed class Floating : UiTrajectory
    {
        /// <summary>
        /// Without gravity the arc never comes down, which forces the point limit to end it.
        /// </summary>
        public override Vector3 getGravityFactor() => Vector3.Zero;
    }

    public void Dispose()
    {
        _rig.Dispose();
        _log.Dispose();
    }

    private T Labelled<T>(string name) where T : ArenaObject
    {
        var go = new GameObject(name);
        // The object stays inactive until the label is attached, so the widget finds it when it
        // starts.
        go.SetActive(false);
        go.AddComponent<TextLabel>();
        var widget = go.AddComponent<T>();
        go.SetActive(true);
        _rig.Boot(widget);
        return widget;
    }

    [Fact]
    public void ACounter_ClampsToItsLimits_ShowsItsPrefixAndBold_AndResetsWithTheRound()
    {
        var counter = Labelled<UiLabelCounter>("counter");
        var label = counter.GetComponent<TextLabel>()!;
        counter.countClampLimit = new Vector2(0f, 100f);
        counter.prefix = "score ";
        // 150 is clamped to 100. Subtracting 250 then gives -150, which is clamped to 0.
        counter.setCount(150f);
        Assert.Equal(100, counter.getIntCount());
        Assert.True(counter.isAtMax());
        Assert.Equal("score 100", label.Text);
        counter.addToCount(-250f);
        Assert.True(counter.isEmpty());

        // Limits of zero and zero mean no limit at all, so 5000 is kept and is not a maximum
        // unless the caller passes one, such as 4000.
        counter.countClampLimit = Vector2.Zero;
        counter.setCount(5000f);
        Assert.False(counter.isAtMax());
        Assert.True(counter.isAtMax(4000f));

        counter.prefix = "";
        counter.scoreBolded = true;
        counter.setCount(12f);
        Assert.Equal("<b>12</b>", label.Text);

        counter.countRandomRange = new Vector2(1f, 3f);
        for (var i = 0; i < 20; i++)
        {
            counter.assignRandomValueByLimits();
            Assert.InRange(counter.getCount(), 1f, 3f);
            // The random values must be whole numbers as well as lie within the range.
            Assert.Equal(counter.getCount(), MathF.Round(counter.getCount()));
        }

        _rig.Arena.endNow = true;
        _rig.Step(2);
        Assert.Equal(0f, counter.getCount());
        Assert.Equal("<b>0</b>", label.Text);
    }

    [Fact]
    public void AProgressiveCounter_ClimbsOneStepPerLiveUpdate_FastFarFromTheTarget()
    {
        var counter = Labelled<UiLabelCounter>("counter");
        counter.progressiveScoring = true;
        counter.setCount(35f);
        Assert.Equal("35", counter.GetComponent<TextLabel>()!.Text);
        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            _rig.Step();
            seen.Add(counter.count);
        }
        // The steps are 10, 10, 7, 4, 2, 1 and 1, which fits half the remaining gap, rounded down
        // and held between 1 and 10. From 20 the gap is 15, so the step is 7. At the target the
        // count stays put.
        Assert.Equal([10f, 20f, 27f, 31f, 33f, 34f, 35f, 35f], seen);
        Assert.Equal("35", counter.GetComponent<TextLabel>()!.Text);

        // A gap below 1 still steps by 1.
        counter.setCount(35.5f);
        _rig.Step();
        // The count passes its target here: from 35 towards 35.5 it lands on 36.
        Assert.Equal(36f, counter.count);
    }

    [Fact]
    public void AScore_AddsUpWithItsSuffix_AndResetsWithTheRound()
    {
        var score = Labelled<UiTextScore>("score");
        score.labelSuffix = " pts";
        score.addScore(3f);
        score.addScore(4.5f);
        Assert.Equal("7.5 pts", score.label!.Text);
        _rig.Arena.endNow = true;
        _rig.Step(2);
        Assert.Equal("0 pts", score.label.Text);
    }

    private T Trajectory<T>() where T : UiTrajectory
    {
        var go = new GameObject("trajectory");
        go.SetActive(false);
        // The line uses local space, so the points are relative to the start of the arc and the
        // first one is zero.
        go.AddComponent<LineRenderer>().UseWorldSpace = false;
        var t = go.AddComponent<T>();
        go.SetActive(true);
        return t;
    }

    [Fact]
    public void ATrajectory_WithNothingBelow_EndsAtItsFirstPointUnderMinus40_AndOnGroundItStopsThere()
    {
        var trajectory = Trajectory<UiTrajectory>();
        trajectory.drawTrajectory(new Vector3(1f, 2f, 0f), new Vector3(2f, 5f, 0f));
        var pts = trajectory.pts;
        Assert.Equal(Vector3.Zero, pts[0]);
        // Only the last point may lie below -40, so drawing stops at the first one that crosses
        // the limit.
        Assert.True(pts[^1].Y < -40f);
        Assert.True(pts[^2].Y >= -40f);
        var line = trajectory.lineRender!;
        Assert.Equal(pts.Count, line.PositionCount);
        Assert.True(line.Enabled);
        Assert.Equal(new Vector3(1f, 2f, 0f) + pts[^1], line.GetWorldPosition(pts.Count - 1));

        // A floor 3 units below the start ends the arc where a point reaches it.
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0f, -3.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 10f);
        trajectory.raycastLayer = Physics3D.DefaultRaycastLayers;
        trajectory.drawTrajectory(new Vector3(1f, 2f, 0f), new Vector3(2f, 5f, 0f));
        // The floor is centred at -3.5 and 1 high, so its top is at y = -3. Seen from the start at
        // y = 2 that is -5, and the point before the last must still be above it.
        Assert.InRange(pts[^2].Y, -5f, 0f);
        Assert.True(pts.Count < 20);

        // The dashes run while it is shown.
        _rig.Boot();
        _rig.Step(10, 0.1f);
        // Calls the update directly; each call may shift the dash texture, and the offset must end
        // up negative.
        for (var i = 0; i < 4; i++) trajectory.updateEngine();
        Assert.True(trajectory.mat!.GetTextureOffset(Material.MainTextureProperty).X < 0f);
        trajectory.hide();
        Assert.False(line.Enabled);
    }

    [Fact]
    public void ATrajectoryThatNeverComesDown_StopsAfter999PointsAndSaysSafe()
    {
        var trajectory = Trajectory<Floating>();
        trajectory.drawTrajectory(Vector3.Zero, new Vector3(1f, 1f, 0f));
        // The starting point plus 999 steps make 1000 points.
        Assert.Equal(1000, trajectory.pts.Count);
        Assert.Contains(_log.Errors, e => e.Message == "safe!");
    }
}
