/*
 * Wraps the platform's scene searches in short generic helpers, adding a name filter, duplication
 * by component and a find-or-create.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Finding, creating and copying components in the loaded scenes.</summary>
public static class qh
{
    public static List<T> gcs<T>() where T : Component => GameObject.FindObjectsOfType<T>();

    public static T? gc<T>() where T : Component => GameObject.FindObjectOfType<T>();

    public static T? gc<T>(string containtName) where T : Component
    {
        if (string.IsNullOrEmpty(containtName)) return gc<T>();
        // The match is case-sensitive and accepts any part of the name; the first hit wins.
        foreach (var c in GameObject.FindObjectsOfType<T>())
            if (c.Name.Contains(containtName, StringComparison.Ordinal)) return c;
        return null;
    }

    public static T? dupl<T>(GameObject refObject) where T : Component
        => PlatformObject.Instantiate(refObject).GetComponent<T>();

    public static T cr<T>(string gameObjectName, bool uniq) where T : Component
    {
        var existing = gc<T>();
        // With uniq set, the component found is returned whatever its name; otherwise its name
        // must equal the requested one, or the object of that name is reused or created.
        if (existing is not null && (uniq || existing.Name == gameObjectName)) return existing;
        var go = GameObject.Find(gameObjectName) ?? new GameObject(gameObjectName);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }
}
