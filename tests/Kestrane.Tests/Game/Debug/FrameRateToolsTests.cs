/*
 * Steps a game harness by fixed frame times and checks the debug displays against rates worked out
 * by hand: the clickable frame rate readout, the averaging warning and the toggle for the monitor
 * overlay. Each test builds its components, steps frames and reads their fields. The target frame
 * rate and vsync count are static, so Dispose sets them again for later tests.
 */
using System.Numerics;
using Kestrane.Game.DebugTools;
using Kestrane.Platform.App;
using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.DebugTools;

public sealed class FrameRateToolsTests : IDisposable
{
    /// <summary>
    /// A power of two is exact as a float, so 1 / 0.125 is exactly 8 and rates can be compared for
    /// equality.
    /// </summary>
    private const float Dt = 0.125f;
    private readonly GameHarness _game = new();
    private readonly InputFeeder _input;

    public FrameRateToolsTests() => _input = new InputFeeder(_game.Runtime);

    public void Dispose()
    {
        _input.Dispose();
        _game.Dispose();
        Application.TargetFrameRate = -1;
        Application.VSyncCount = 1;
    }

    /// <summary>
    /// The component is off after its first frame, so it is enabled again by hand; callers start
    /// with that one frame already spent.
    /// </summary>
    private Framerate Readout()
    {
        var f = new GameObject("fps").AddComponent<Framerate>();
        _game.Step(1, Dt);
        Assert.False(f.Enabled);
        f.Enabled = true;
        return f;
    }

    /// <summary>
    /// Converts distances from the right and top edges into coordinates that grow rightwards and
    /// upwards. Press and release get a frame each, so an update runs after either change.
    /// </summary>
    private void ClickAt(float fromRight, float fromTop)
    {
        _input.Press(new Vector2(Screen.Width - fromRight, Screen.Height - fromTop));
        _game.Step(1, Dt);
        _input.Release();
        _game.Step(1, Dt);
    }

    [Fact]
    public void CornerReleases_ToggleTheTarget_OrCycleVSync_NeverBoth()
    {
        Readout();
        Application.VSyncCount = 0;
        ClickAt(150, 50);
        Assert.Equal((60, 0), (Application.TargetFrameRate, Application.VSyncCount));
        ClickAt(150, 50);
        Assert.Equal(-1, Application.TargetFrameRate);

        var counts = new List<int>();
        // From 0, three clicks give 1, then 2, and the third wraps to 0.
        for (var i = 0; i < 3; i++)
        {
            ClickAt(50, 50);
            counts.Add(Application.VSyncCount);
        }
        Assert.Equal([1, 2, 0], counts);
        Assert.Equal(-1, Application.TargetFrameRate);
        ClickAt(50, 150); // below the top 100 px
        Assert.Equal(0, Application.VSyncCount);
    }

    [Fact]
    public void TheReadout_ShowsEverySeventhFramesRate_GreenForTheDefaultTarget()
    {
        var f = Readout();
        Application.TargetFrameRate = -1;
        _game.Step(1, Dt);
        Assert.Equal(0f, f.guiDelta); // the countdown starts at 0 and passes below it on the second frame
        _game.Step(1, Dt);
        Assert.Equal(8f, f.guiDelta);
        Assert.Equal(5, f.updateDisplayFrameCount);
        Assert.StartsWith("<color=green><b>8</b></color> / -1 / vs", f.text);
        Assert.EndsWith("\n0.125", f.text);

        // The measured rate stays at 8 while the target changes: 8 against 60 is red, 8 against 12
        // is orange.
        Application.TargetFrameRate = 60;
        _game.Step(1, Dt);
        Assert.StartsWith("<color=red>", f.text);
        Application.TargetFrameRate = 12;
        _game.Step(1, Dt);
        Assert.StartsWith("<color=orange>", f.text);
    }

    [Fact]
    public void TheWarning_AveragesOverItsSlots_FromZero()
    {
        var w = new GameObject("warn").AddComponent<FpsWarning>();
        _game.Step(1, 0.25f);
        Assert.Equal(4, w.fps);
        // One of 30 slots holds 4 and the rest still hold 0, hence 4/30; 29 more frames fill them
        // all.
        Assert.Equal(4f / 30f, w.average, 5);
        Assert.Equal("FPS 4 (" + (4f / 30f).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", w.ct);
        _game.Step(29, 0.25f);
        Assert.Equal(4f, w.average);
    }

    [Fact]
    public void TheMonitorToggle_AddsATogglerOnlyWhenUsedAndAMonitorIsSet()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        off.AddComponent<GameDebugFpsMonitor>().useFpsMonitor = false;
        off.SetActive(true);
        // Shares the default flag with the third object, so the unset gm alone explains the
        // missing toggler.
        var none = new GameObject("none").AddComponent<GameDebugFpsMonitor>();
        var on = new GameObject("on");
        on.SetActive(false);
        var monitor = on.AddComponent<GameDebugFpsMonitor>();
        monitor.gm = new GameObject("gm").AddComponent<FpsMonitorOverlay>();
        on.SetActive(true);
        _game.Step(3, Dt);

        Assert.Null(off.GetComponent<DebugTouchScreenToggler>());
        Assert.Null(none.GetComponent<DebugTouchScreenToggler>());
        Assert.NotNull(monitor.tst);
        Assert.Equal(monitor.pressZone, monitor.tst.clickZone);
        monitor.tst.toggle();
        _game.Step(1, Dt);
        Assert.True(monitor.gm.isShown);
        Assert.StartsWith("FPS 8.0\nMEM ", monitor.gm.text);
    }
}
