namespace Kestrane.Platform.Scenes;

/// <summary>A scene built by code. The builder creates objects with <see cref="SceneBuilder"/>.</summary>
public sealed class CodeSceneSource(string name, Action<SceneBuilder> build) : ISceneSource
{
    /// <inheritdoc />
    public string Path { get; } = "code:" + name;

    /// <inheritdoc />
    public void Populate(Scene scene) => build(new SceneBuilder(scene));
}
