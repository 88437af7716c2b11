using Kestrane.Platform.App;
using Kestrane.Platform.Services;

namespace Kestrane.Game.Engine;

/// <summary>Device settings of phones.</summary>
public static class GlobalSettingsMobile
{
    /// <summary>Leaves full-screen mode on Sony devices.</summary>
    public static void setupSonyAndroid()
    {
        if (Screen.FullScreen && SystemInfo.DeviceModel.ToLowerInvariant().Contains("sony", StringComparison.Ordinal))
            Screen.SetResolution(Screen.Width, Screen.Height, fullScreen: false);
    }
}
