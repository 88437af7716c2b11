using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace qor.input;

/// <summary>
/// A hidden toggle: touches that begin inside each zone in turn flip the state. A touch outside the expected zone
/// restarts the sequence; there is no time limit between touches.
/// </summary>
public class HelperScreenTouchSequenceSolver
{
    public enum ScreenDimensionMode
    {
        PIXEL = 0,
        PROPORTIONNAL = 1,
    }

    public RectangleF[] zones;
    public int step;
    public ScreenDimensionMode screenDimMode;
    public bool _state;
    public Transform? parent;

    public event Action? onToggle;

    /// <exception cref="InvalidOperationException">When no touch bridge exists yet.</exception>
    public HelperScreenTouchSequenceSolver(RectangleF[] zones, ScreenDimensionMode mode, Transform? parent)
    {
        this.zones = zones;
        screenDimMode = mode;
        this.parent = parent;
        var bridge = InputTouchBridge.get() ?? throw new InvalidOperationException("A screen-zone sequence needs the touch bridge, and there is none yet.");
        bridge.onTouch += onInput;
    }

    private void onInput(InputTouchFinger finger)
    {
        if (zones.Length == 0) return;
        var x = screenDimMode == ScreenDimensionMode.PIXEL ? finger.screenPosition.X : finger.screenProportional.X;
        var y = screenDimMode == ScreenDimensionMode.PIXEL ? finger.screenPosition.Y : finger.screenProportional.Y;
        var z = zones[step];
        if (x > z.X && x < z.X + z.Width && y > z.Y && y < z.Y + z.Height)
        {
            step++;
            if (step >= zones.Length) toggle();
        }
        else
        {
            step = 0;
        }
    }

    public bool isToggled() => _state;

    public void toggle()
    {
        step = 0;
        _state = !_state;
        onToggle?.Invoke();
    }
}
