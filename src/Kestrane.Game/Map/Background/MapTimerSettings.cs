using Kestrane.Game.Engine;

namespace Kestrane.Game.Map.Background;

/// <summary>Timers of the map.</summary>
public class MapTimerSettings : KstSettings
{
    /// <summary>Seconds without movement before the avatar's idle dialog.</summary>
    public float idleTimer;
}
