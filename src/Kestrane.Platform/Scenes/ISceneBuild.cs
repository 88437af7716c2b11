namespace Kestrane.Platform.Scenes;

/// <summary>A prepared scene being built in steps, so that a large one can be made over several frames.</summary>
internal interface ISceneBuild : IDisposable
{
    /// <summary>Makes objects until all are made (true) or the <see cref="System.Diagnostics.Stopwatch"/> clock reaches
    /// <paramref name="deadline"/> (false); one piece at least.</summary>
    bool Step(long deadline);

    /// <summary>Checks the finished build.</summary>
    /// <exception cref="SceneLoadException">When the source has faults; lists every fault.</exception>
    void Complete();
}
