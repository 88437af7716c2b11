using Kestrane.Game.State;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.DebugTools;

/// <summary>Three presses in the top-right corner show or hide the frame-rate and memory monitor.</summary>
public class GameDebugFpsMonitor : GameSetup
{
    public bool useFpsMonitor = true;
    public FpsMonitorOverlay? gm;
    public DebugTouchScreenToggler? tst;
    public RectangleF pressZone = new(0.66f, 0.66f, 0.33f, 0.33f);

    public override void setup()
    {
        base.setup();
        if (!useFpsMonitor || !Enabled || gm is null) return;
        tst = GameObject.AddComponent<DebugTouchScreenToggler>();
        tst.clickZone = pressZone;
        tst.onToggle += gm.toggleActive;
    }
}
