namespace Kestrane.Platform.Scenes;

/// <summary>
/// A private, suspended scene to build objects in without callbacks; a finished root is then moved to where it belongs,
/// and its behaviours get Awake and OnEnable there.
/// </summary>
internal static class StagingScene
{
    /// <summary>A new suspended scene that is not in the scene list, so nothing can find its objects.</summary>
    public static Scene Create() => new("staging", "", -1) { Suspended = true };

    /// <summary>Moves a finished staging root under <paramref name="parent"/>, or to the roots of the active scene when null, and activates it.</summary>
    public static void Release(GameObject root, Transform? parent, bool worldPositionStays)
    {
        if (!root.Scene.Suspended) throw new InvalidOperationException($"'{root.Name}' is not in a staging scene.");
        if (parent is null)
        {
            root.MoveRootToScene(Runtime.Require().Scenes.ActiveScene);
            root.HierarchyChanged();
        }
        else
        {
            root.Transform.SetParent(parent, worldPositionStays);
        }
    }

    /// <summary>Destroys whatever is left in a staging scene after a failed build.</summary>
    public static void Discard(Scene staging)
    {
        foreach (var root in staging.GetRootGameObjects()) PlatformObject.DestroyImmediate(root);
    }
}
