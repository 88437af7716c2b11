namespace Kestrane.Game.Engine;

/// <summary>The pause screen; behaves as any screen.</summary>
public class ScreenPause : ScreenObject
{
}
