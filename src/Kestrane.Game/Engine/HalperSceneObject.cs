using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Named scene objects.</summary>
public static class HalperSceneObject
{
    public static GameObject getSceneObject(string nm) => GameObject.Find(nm) ?? new GameObject(nm);

    /// <summary>Destroys the whole object when <paramref name="comp"/> is its only game script, otherwise the component alone.</summary>
    public static void destroyOnSoloComponent(Component comp)
    {
        var scripts = comp.GameObject.Components.Count(isScript);
        PlatformObject.Destroy(scripts == 1 && isScript(comp) ? comp.GameObject : comp);
    }

    // Scripts are the game's own behaviours, not the platform's built-in components.
    private static bool isScript(Component c) => c is Behaviour && c.GetType().Assembly != typeof(Component).Assembly;
}
