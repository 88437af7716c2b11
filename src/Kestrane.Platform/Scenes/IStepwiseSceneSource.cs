namespace Kestrane.Platform.Scenes;

/// <summary>A prepared scene source whose objects can be made in steps.</summary>
internal interface IStepwiseSceneSource : IPreparableSceneSource
{
    /// <summary>Starts making the objects of what <see cref="IPreparableSceneSource.PrepareAsync"/> gave in
    /// <paramref name="scene"/>, a suspended scene; the build owns <paramref name="prepared"/> from here.</summary>
    ISceneBuild BeginBuild(Scene scene, object prepared);
}
