using System.Globalization;
using System.Numerics;
using Kestrane.Game.DebugTools;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;
using qor.input;

namespace Kestrane.Desktop;

/// <summary>
/// Developer view of the touch input: says once the version toggle and the frame-rate monitor's corner toggle are set
/// up behind the touch bridge, then each time the version label, the monitor or the bridge's own overlay is shown or
/// hidden, each swipe, each change of the target frame rate and of the mouse lock, and the first raw touch the raw
/// overlay lists, with the frame. It switches the bridge's corner toggle on; keys 1, 2 and 3 show one of the raw-touch,
/// touch-debug and gyroscope overlays (the touch-debug one at first), L locks or frees the mouse.
/// </summary>
internal sealed class InputToolsProbe : Behaviour
{
    public VersionToggle? version;
    public GameDebugFpsMonitor? monitor;
    public InputDisplayRawEngineInputData? rawOverlay;
    public InputTouchDebug? touchOverlay;
    public InputGyroBridge? gyroOverlay;

    private bool _ready;
    private bool _versionShown;
    private bool _monitorShown;
    private bool _bridgeOverlayShown;
    private bool _mouseLocked;
    private bool _rawSeen;
    private int _frameRate;

    protected override void Start() => show(touchOverlay);

    protected override void Update()
    {
        if (version is null || monitor is null) return;
        if (!_ready)
        {
            if (!version.isReady() || !monitor.isReady() || monitor.tst is null || InputTouchBridge.get() is not { Enabled: true } bridge) return;
            _ready = true;
            bridge.enableDebugToggle();
            bridge.subscribeToSwipe(onSwipeDelta);
            _versionShown = version.isLabelVisible();
            _monitorShown = monitor.gm is { isShown: true };
            _bridgeOverlayShown = bridge.drawDebug;
            _mouseLocked = InputFreeMouse.isLocked();
            _frameRate = Application.TargetFrameRate;
            Log.Info("Input tools ready at frame " + FrameTime.FrameCount + ", gyroscope " + (gyroOverlay is { gyro: true } ? "found" : "missing"));
            return;
        }
        if (PointerInput.GetKeyDown(Key.Digit1)) show(rawOverlay);
        if (PointerInput.GetKeyDown(Key.Digit2)) show(touchOverlay);
        if (PointerInput.GetKeyDown(Key.Digit3)) show(gyroOverlay);
        if (PointerInput.GetKeyDown(Key.L)) InputFreeMouse.lockMouse(!InputFreeMouse.isLocked());
        report(ref _versionShown, version.isLabelVisible(), "version label");
        report(ref _monitorShown, monitor.gm is { isShown: true }, "frame-rate monitor");
        report(ref _bridgeOverlayShown, InputTouchBridge.get() is { drawDebug: true }, "bridge overlay");
        if (_mouseLocked != InputFreeMouse.isLocked())
        {
            _mouseLocked = !_mouseLocked;
            Log.Info("Input tools: mouse " + (_mouseLocked ? "locked" : "free") + " at frame " + FrameTime.FrameCount);
        }
        if (_frameRate != Application.TargetFrameRate)
        {
            _frameRate = Application.TargetFrameRate;
            Log.Info("Input tools: target frame rate " + _frameRate + " at frame " + FrameTime.FrameCount);
        }
        if (!_rawSeen && rawOverlay is { Enabled: true, history.Count: > 0 })
        {
            _rawSeen = true;
            Log.Info("Input tools: raw touch listed at frame " + FrameTime.FrameCount);
        }
    }

    // One overlay at a time: they all write from the top-left corner.
    private void show(Behaviour? overlay)
    {
        foreach (var o in new Behaviour?[] { rawOverlay, touchOverlay, gyroOverlay })
            if (o is not null) o.GameObject.SetActive(o == overlay);
        if (overlay is not null && _ready) Log.Info("Input tools: " + overlay.GetType().Name + " shown at frame " + FrameTime.FrameCount);
    }

    private static void onSwipeDelta(Vector2 d)
        => Log.Info("Input tools: swipe (" + d.X.ToString("0", CultureInfo.InvariantCulture) + ", " + d.Y.ToString("0", CultureInfo.InvariantCulture) + ") at frame " + FrameTime.FrameCount);

    private static void report(ref bool last, bool now, string what)
    {
        if (last == now) return;
        last = now;
        Log.Info("Input tools: " + what + (now ? " shown" : " hidden") + " at frame " + FrameTime.FrameCount);
    }
}
