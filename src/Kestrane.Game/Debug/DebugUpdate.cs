using qor.arena;

namespace Kestrane.Game.DebugTools;

/// <summary>An arena object whose live step is only the base one.</summary>
public class DebugUpdate : ArenaObject
{
    public override void updateArenaLive(float timeStamp) => base.updateArenaLive(timeStamp);
}
