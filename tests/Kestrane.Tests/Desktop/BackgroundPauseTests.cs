/*
 * Checks how `BackgroundPause` holds and resumes frames as window focus and minimising change.
 * Each test sets the static `Application.RunInBackground`, feeds window states to `Check`, and
 * compares the `PauseChanged` values recorded in `_pauses`.
 */
using Kestrane.Desktop;
using Kestrane.Platform.App;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Desktop;

public sealed class BackgroundPauseTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly List<bool> _pauses = [];

    public BackgroundPauseTests() => Application.PauseChanged += _pauses.Add;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A focused but minimised window is still held; with running in the background on, neither
    /// state holds frames.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(false, true, true, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void WindowInTheBackground_HoldsFramesOnlyWhenRunInBackgroundIsOff(bool runInBackground, bool focused, bool minimised, bool held)
    {
        Application.RunInBackground = runInBackground;
        var pause = new BackgroundPause(_game.Runtime);

        Assert.Equal(!held, pause.Check(focused, minimised));
        Assert.Equal(held, pause.IsPaused);
        // A hold raises one `true`; a first check that lets frames run raises nothing.
        Assert.Equal(held ? [true] : [], _pauses);
    }

    [Fact]
    public void WindowBack_ResumesOnce_AndTheFirstFrameTakesTheLastFramesLength()
    {
        Application.RunInBackground = false;
        var pause = new BackgroundPause(_game.Runtime);
        Assert.True(pause.Check(true, false));
        // Passes through unchanged and becomes the length that replaces the 12 seconds below.
        Assert.Equal(0.02f, pause.FrameSeconds(0.02f));

        Assert.False(pause.Check(false, false));
        Assert.False(pause.Check(false, false));
        Assert.True(pause.Check(true, false));
        Assert.True(pause.Check(true, false));

        // The repeated checks add no events.
        Assert.Equal([true, false], _pauses);
        // The host's first frame after the pause spans the whole pause.
        Assert.Equal(0.02f, pause.FrameSeconds(12f));
        // Only one frame is replaced; the next keeps its own length.
        Assert.Equal(0.03f, pause.FrameSeconds(0.03f));
    }
}
