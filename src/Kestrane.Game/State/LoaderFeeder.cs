using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.State;

/// <summary>A boot-scene component listing scenes the engine loader adds once the engine scene is in.</summary>
public abstract class LoaderFeeder : Behaviour
{
    public List<string> scenes = [];

    public abstract void solveScenes();

    public string[] getNames()
    {
        solveScenes();
        return [.. scenes];
    }

    public void addWithPrefix(string prefix, string name) => scenes.Add(prefix + name);

    public void addWithPrefix(string prefix, string[]? names)
    {
        if (names is null)
        {
            Debug.LogWarning("names is null for prefix " + prefix, this);
            return;
        }
        foreach (var name in names) addWithPrefix(prefix, name);
    }
}
