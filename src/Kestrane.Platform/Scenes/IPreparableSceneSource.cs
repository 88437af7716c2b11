namespace Kestrane.Platform.Scenes;

/// <summary>A scene source whose slow part (reading and parsing its document, loading the assets it names) can run on a
/// worker thread before the frame that builds the scene, so that frame only creates the objects.</summary>
public interface IPreparableSceneSource : ISceneSource
{
    /// <summary>Reads the source and waits for the assets it names; runs on a worker thread. The result goes to
    /// <see cref="Populate(Scene, object)"/>.</summary>
    /// <exception cref="SceneLoadException">When the source is broken (the load then reports it as <see cref="ISceneSource.Populate"/> does).</exception>
    Task<object> PrepareAsync();

    /// <summary>Creates the scene's objects from what <see cref="PrepareAsync"/> gave, as <see cref="ISceneSource.Populate"/> does.</summary>
    /// <exception cref="SceneLoadException">When the source is broken.</exception>
    void Populate(Scene scene, object prepared);
}
