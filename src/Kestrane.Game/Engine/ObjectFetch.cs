/*
 * Looks up a component by its object's name and keeps the first hit in comp, sparing later calls
 * the search.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>A component found once on the game object named <see cref="carry"/>.</summary>
public class ObjectFetch
{
    public string carry = "";
    public Component? comp;

    public T? getComponent<T>(string carry) where T : Component
    {
        var found = GameObject.Find(carry)?.GetComponent<T>();
        if (found is null) Debug.LogWarning("no object found with name : " + carry);
        return found;
    }

    public T? getComponentOnce<T>() where T : Component
    {
        // A miss stays null, so the next call searches and warns again.
        comp ??= getComponent<T>(carry);
        return comp is null ? null : (T)comp;
    }
}
