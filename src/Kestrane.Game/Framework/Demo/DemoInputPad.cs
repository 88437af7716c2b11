using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Physics;
using qor.input;

namespace Kestrane.Game.Framework.Demo;

/// <summary>
/// The input scene's tap pad: a box the touch bridge reports touches over. A finger over it selects it in the
/// selection manager until it lifts; quick taps on it are counted, a double tap is said in the log and a triple tap
/// shows or hides <see cref="deviceInfo"/>. The pad's input layer keeps the touch bridge; the touch key mapper, which
/// has no key, is read beside it and never reports a touch.
/// </summary>
public class DemoInputPad : EngineObject
{
    public KstInputLayer? inputLayer;
    public DebugDisplayContent? deviceInfo;

    private readonly TouchCounter _taps = new();
    private readonly InputKeyBridge _keys = new();
    private InputSelectionManager? _selection;
    private int _doubleTaps;
    private int _tripleTaps;
    private bool _announced;

    public int getDoubleTapCount() => _doubleTaps;

    public int getTripleTapCount() => _tripleTaps;

    public InputSelectionManager? getSelectionManager() => _selection;

    public override void setup()
    {
        base.setup();
        _selection = InputSelectionManager.manager ?? new InputSelectionManager();
        _taps.reset();
        _taps.onDoubleTap += onDoubleTap;
        _taps.onTripleTap += onTripleTap;
        subscribeToTouchReleaseOver(onTouchOver, (_, _) => { });
        subscribeToTouchRelease(_ => { }, onRelease);
        EngineManager.manager?.subscribe(this);
    }

    public override void updateEngine()
    {
        base.updateEngine();
        if (!_announced)
        {
            // Every object of the scene is set up by the first update.
            _announced = true;
            Log.Info("Input pad ready, " + (inputLayer?.iBridge is { } bridge && bridge == InputTouchBridge.get() ? "its layer holds the touch bridge" : "its layer has no touch bridge"), this);
        }
        _taps.update();
        if (_keys.get<InputKeyTouch>().touch) Log.Info("Input pad: a touch key", this);
    }

    public override void destroy()
    {
        base.destroy();
        _taps.onDoubleTap -= onDoubleTap;
        _taps.onTripleTap -= onTripleTap;
        if (InputSelectionManager.manager == _selection) InputSelectionManager.manager = null;
    }

    private void onTouchOver(InputTouchFinger finger, RaycastHit2D hit)
    {
        _taps.event_touch();
        Log.Info("Input pad: touched, selected " + (_selection?.getSelection()?.Name ?? "nothing"), this);
    }

    private void onRelease(InputTouchFinger finger)
        => Log.Info("Input pad: released, " + (_selection?.hasSelection() == true ? "still selected" : "selection empty"), this);

    private void onDoubleTap()
    {
        _doubleTaps++;
        Log.Info("Input pad: double tap", this);
    }

    private void onTripleTap()
    {
        _tripleTaps++;
        if (deviceInfo is not null) deviceInfo.visible = !deviceInfo.visible;
        Log.Info("Input pad: triple tap, device info " + (deviceInfo is { visible: true } ? "shown" : "hidden"), this);
    }
}
