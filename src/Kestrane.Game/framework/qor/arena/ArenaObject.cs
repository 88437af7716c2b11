/// <summary>An object of an arena mini-game: stepped by the arena while the round is live.</summary>
public class ArenaObject : EngineObject
{
    /// <summary>Called by the arena every frame while the round is live.</summary>
    public virtual void updateArenaLive(float timeStamp) { }

    /// <summary>Removes the object from play.</summary>
    public virtual void kill() { }
}
