namespace Kestrane.Platform.App;

/// <summary>Whether the screen may dim while the game runs.</summary>
public enum ScreenSleep
{
    SystemSetting,
    NeverSleep,
}
