using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>Clones game object trees with their components and field values.</summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Clones the tree of <paramref name="original"/> (or of its game object, for a component) and returns the clone's counterpart.
    /// The clone is built in a staging scene, so its behaviours get Awake and OnEnable only once every field is set.
    /// Under a parent the local values are kept unless <paramref name="worldPositionStays"/>; as a root the world placement is kept.
    /// </summary>
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : PlatformObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var source = original switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot clone {original.GetType().Name}: only game objects and components can be cloned.", nameof(original)),
        };
        if (parent is not null && parent.IsDestroyed)
            throw new ArgumentException($"Cannot clone '{source.Name}' under the destroyed object '{parent.Name}'.", nameof(parent));

        var staging = StagingScene.Create();
        var remap = new Dictionary<PlatformObject, PlatformObject>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Original, Component Clone)>();
        GameObject root;
        try
        {
            root = CreateTree(source, null, staging, remap, components);
            root.Name = source.Name + "(Clone)";
            if (parent is null || worldPositionStays)
            {
                root.Transform.LocalPosition = source.Transform.Position;
                root.Transform.LocalRotation = source.Transform.Rotation;
                root.Transform.LocalScale = source.Transform.LossyScale;
            }
            var copier = new FieldCopier(remap);
            foreach (var (from, to) in components)
            {
                copier.CopyFields(from, to);
                if (from is Behaviour b) ((Behaviour)to).Enabled = b.Enabled;
            }
        }
        catch
        {
            StagingScene.Discard(staging);
            throw;
        }
        StagingScene.Release(root, parent, worldPositionStays);
        return (T)remap[original];
    }

    private static GameObject CreateTree(GameObject source, GameObject? parent, Scene staging,
        Dictionary<PlatformObject, PlatformObject> remap, List<(Component, Component)> components)
    {
        var clone = GameObject.CreateSuspended(source.Name, staging);
        if (parent is not null) clone.Transform.SetParent(parent.Transform, worldPositionStays: false);
        clone.Tag = source.Tag;
        clone.Layer = source.Layer;
        clone.SetActive(source.ActiveSelf);
        clone.Transform.LocalPosition = source.Transform.LocalPosition;
        clone.Transform.LocalRotation = source.Transform.LocalRotation;
        clone.Transform.LocalScale = source.Transform.LocalScale;
        remap[source] = clone;
        remap[source.Transform] = clone.Transform;

        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            var copy = clone.AddComponent(component.GetType());
            remap[component] = copy;
            components.Add((component, copy));
        }
        foreach (var child in source.Transform.Children.ToArray())
            if (!child.IsDestroyed) CreateTree(child.GameObject, clone, staging, remap, components);
        return clone;
    }
}
