/*
 * Checks how a PlayableDirector keeps time, samples its clip and ends. Each test puts a director
 * on a new object in a fresh runtime and steps frames by hand. Because 0.125 s steps add up
 * exactly in binary, times and positions are compared without a tolerance.
 */
using Kestrane.Platform;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Animation;

public sealed class PlayableDirectorTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Start(new RuntimeOptions());

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The empty path aims the curve at the director's own object, whose x becomes 8 times the
    /// seconds elapsed.
    /// </summary>
    private static AnimationClip Slide() => new("slide", 1f, false,
        [new AnimationCurveBinding { Path = "", Component = AnimatedComponent.Transform, Property = AnimatedProperty.LocalPositionX, Curve = AnimationCurve.Linear(0f, 0f, 1f, 8f) }],
        [], []);

    [Fact]
    public void Playing_RunsToItsDuration_SamplingTheClip_ThenStopsOnceAndRaisesStopped()
    {
        var director = new GameObject("intro").AddComponent<PlayableDirector>();
        director.Clip = Slide();
        director.Duration = 2f;
        var stops = 0;
        director.Stopped += _ => stops++;

        director.Play();
        _rt.StepFrames(4, 0.125f);
        Assert.Equal(0.5f, director.Time);
        Assert.Equal(4f, director.Transform.LocalPosition.X);
        // Sixteen frames in all reach the 2 s duration. The clip ended at 1 s, so x has held its
        // last value of 8 since then.
        _rt.StepFrames(12, 0.125f);

        Assert.Equal(1, stops);
        Assert.Equal(PlayState.Paused, director.State);
        Assert.Equal(2f, director.Time);
        Assert.Equal(8f, director.Transform.LocalPosition.X);
        // Further frames after the end must not raise Stopped a second time.
        _rt.StepFrames(4, 0.125f);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void TimeSetToTheDuration_EndsItAtTheNextUpdate()
    {
        var director = new GameObject("intro").AddComponent<PlayableDirector>();
        director.Duration = 3f;
        var stops = 0;
        director.Stopped += _ => stops++;
        director.Play();
        _rt.StepFrames(1, 0.125f);

        // No clip is needed: setting the time does not itself stop playback, the next frame does.
        director.Time = director.Duration;
        _rt.StepFrames(1, 0.125f);

        Assert.Equal(1, stops);
        Assert.Equal(PlayState.Paused, director.State);
    }

    [Fact]
    public void WithoutADuration_TheClipsLengthIsUsed_AndANegativeOneIsRefused()
    {
        var director = new GameObject("intro").AddComponent<PlayableDirector>();
        director.Clip = Slide();

        // Duration was never set, so it falls back to the clip's 1 s.
        Assert.Equal(1f, director.Duration);
        Assert.Throws<ArgumentOutOfRangeException>(() => director.Duration = -1f);
    }
}
