namespace Kestrane.Platform.Scenes;

/// <summary>Creates objects in a scene that is being loaded. Objects stay inactive until the whole scene exists.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(Scene scene) => Scene = scene;

    /// <summary>The scene being filled.</summary>
    public Scene Scene { get; }

    /// <summary>Creates a root object of the scene, or a child of <paramref name="parent"/>. Call <see cref="GameObject.SetActive"/> with false to keep it inactive after loading.</summary>
    public GameObject Create(string name, Transform? parent = null)
    {
        var go = GameObject.CreateSuspended(name, Scene);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}
