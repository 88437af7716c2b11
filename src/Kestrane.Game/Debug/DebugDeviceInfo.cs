/*
 * Supplies red text to DebugDisplayContent, whose LateUpdate calls both overrides before drawing;
 * a 1280 by 720 screen reads "1280 x 720".
 */
using Kestrane.Platform.App;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.DebugTools;

/// <summary>Shows the screen size in red.</summary>
public class DebugDeviceInfo : DebugDisplayContent
{
    public override void setupFont()
    {
        base.setupFont();
        styleColor = new Color(1f, 0f, 0f);
    }

    public override void processGui() => ct = Screen.Width + " x " + Screen.Height;
}
