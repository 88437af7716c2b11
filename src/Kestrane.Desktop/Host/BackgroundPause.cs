using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;

namespace Kestrane.Desktop;

/// <summary>
/// Holds the game while its window is minimised or unfocused and <see cref="Application.RunInBackground"/> is off:
/// no frame runs until the window is back, and the application is told it was paused and resumed.
/// </summary>
internal sealed class BackgroundPause(Runtime runtime)
{
    private float _lastFrameSeconds = 1f / 60f;
    private bool _justResumed;

    /// <summary>Whether frames are held.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Takes the window's state at the top of a host frame; true when the game may run a frame.</summary>
    public bool Check(bool focused, bool minimised)
    {
        var hold = !Application.RunInBackground && (!focused || minimised);
        if (hold == IsPaused) return !hold;
        IsPaused = hold;
        _justResumed = !hold;
        runtime.NotifyPause(hold);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Game {(hold ? "paused in the background" : "resumed")} at frame {FrameTime.FrameCount}, game time {GameTime.elapsedTime:0.000} s"));
        return !hold;
    }

    /// <summary>The frame time to run with: the host's own, except on the first frame after a pause, whose host time
    /// covers the whole pause and takes the last frame's length instead.</summary>
    public float FrameSeconds(float hostSeconds)
    {
        if (_justResumed) _justResumed = false;
        else _lastFrameSeconds = hostSeconds;
        return _lastFrameSeconds;
    }
}
