using Kestrane.Game.Menu;

namespace Kestrane.Game.Light;

/// <summary>The start-up panel shown when the camera permission was refused.</summary>
public class PreloadCameraPermissionDeclinedPanel : MenuPanel
{
}
