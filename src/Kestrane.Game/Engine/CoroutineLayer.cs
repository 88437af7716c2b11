namespace Kestrane.Game.Engine;

/// <summary>The routines running in one layer of the routine manager.</summary>
public class CoroutineLayer
{
    public CoroutineLayerId id;
    public List<CoroutineInfo> infos = [];

    public CoroutineLayer(CoroutineLayerId id) => this.id = id;
}
