using Kestrane.Game.State;

namespace Kestrane.Game.DebugTools;

/// <summary>Scene marker of the avatar's developer parameters.</summary>
public class GameDebugAvatarParams : GameSetup
{
}
