using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;
using qor.input;

namespace Kestrane.Desktop;

/// <summary>
/// Developer view of the touch input: says once the version toggle and the frame-rate monitor's corner toggle are set
/// up behind the touch bridge, then each time the version label or the monitor is shown or hidden, with the frame.
/// </summary>
internal sealed class InputToolsProbe : Behaviour
{
    public VersionToggle? version;
    public GameDebugFpsMonitor? monitor;

    private bool _ready;
    private bool _versionShown;
    private bool _monitorShown;

    protected override void Update()
    {
        if (version is null || monitor is null) return;
        if (!_ready)
        {
            if (!version.isReady() || !monitor.isReady() || monitor.tst is null || InputTouchBridge.get() is not { Enabled: true }) return;
            _ready = true;
            _versionShown = version.isLabelVisible();
            _monitorShown = monitor.gm is { isShown: true };
            Log.Info("Input tools ready at frame " + FrameTime.FrameCount);
            return;
        }
        report(ref _versionShown, version.isLabelVisible(), "version label");
        report(ref _monitorShown, monitor.gm is { isShown: true }, "frame-rate monitor");
    }

    private static void report(ref bool last, bool now, string what)
    {
        if (last == now) return;
        last = now;
        Log.Info("Input tools: " + what + (now ? " shown" : " hidden") + " at frame " + FrameTime.FrameCount);
    }
}
