namespace Kestrane.Platform.Scenes;

/// <summary>Something that fills a scene with objects: a scene document, or code.</summary>
public interface ISceneSource
{
    /// <summary>Where the scene comes from, shown in errors and as <see cref="Scene.Path"/>.</summary>
    string Path { get; }

    /// <summary>Creates the scene's objects as inactive roots of <paramref name="scene"/>; the scene manager activates them afterwards.</summary>
    /// <exception cref="SceneLoadException">When the source is broken.</exception>
    void Populate(Scene scene);
}
