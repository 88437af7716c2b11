using Kestrane.Game.State;

namespace Kestrane.Game.DebugTools;

/// <summary>Scene marker of the timers' developer parameters.</summary>
public class GameDebugTimerParams : GameSetup
{
}
