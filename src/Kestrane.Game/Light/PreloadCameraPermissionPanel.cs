using Kestrane.Game.Menu;

namespace Kestrane.Game.Light;

/// <summary>The start-up panel that asks for the camera as the light source.</summary>
public class PreloadCameraPermissionPanel : MenuPanel
{
}
