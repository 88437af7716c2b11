using Kestrane.Game.State;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.DebugTools;

/// <summary>Three presses in the top-left corner open or close the developer overlay (where the tools are allowed).</summary>
public class GameDebugLayersToggle : GameSetup
{
    public RectangleF pressZone = new(0f, 0.66f, 0.33f, 0.33f);
    public DebugController? debugController;

    private DebugTouchScreenToggler? _toggler;

    public override void setup()
    {
        base.setup();
        if (!DebugController.isAllowed()) return;
        _toggler = GameObject.AddComponent<DebugTouchScreenToggler>();
        _toggler.touchNeededCount = 3;
        _toggler.clickZone = pressZone;
        _toggler.onToggle += onToggleDebug;
    }

    public void onToggleDebug() => debugController?.toggle();
}
