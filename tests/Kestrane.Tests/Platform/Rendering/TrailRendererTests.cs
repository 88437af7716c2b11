/*
 * Checks how a trail gains points by moving, loses them by age and is emptied by Clear.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Rendering;

public class TrailRendererTests
{
    [Fact]
    public void Trail_AddsPointsAsItMoves_DropsOldOnes_AndClears()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var trail = new GameObject("Trail").AddComponent<TrailRenderer>();
        // A value between two frame times keeps rounding from deciding whether a point has
        // expired. Ages 0 to 0.4 s remain after the loop, which makes 5; one frame later the
        // oldest is 0.5 s old and goes, leaving 4.
        trail.Time = 0.45f;
        trail.MinVertexDistance = 0.1f;

        for (var i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.2f, 0f, 0f);
            rt.StepFrames(1, 0.1f);
        }
        var count = trail.PositionCount;
        trail.Transform.Position = new Vector3(1.81f, 0f, 0f);
        rt.StepFrames(1, 0.1f);

        // Points older than 0.45 s are gone; the move of 0.01 adds none.
        Assert.Equal(5, count);
        Assert.Equal(4, trail.PositionCount);
        Assert.Equal(1.8f, trail.GetPoint(trail.PositionCount - 1).Position.X, 4);

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        // With emission off, even the jump to x = 5 adds no point.
        trail.Emitting = false;
        trail.Transform.Position = new Vector3(5f, 0f, 0f);
        rt.StepFrames(2, 0.1f);
        Assert.Equal(0, trail.PositionCount);
    }
}
