/*
 * Runs a scene document build through the ISceneBuild contract: the constructor queues the
 * objects, Step does the work, and Complete hands the collected faults to ThrowOnFaults. Dispose
 * comes after the last Step, because queued JsonElements are views into the JsonDocument and fail
 * once it is disposed.
 */
using System.Text.Json;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>A parsed scene document being built in steps; holds the document until it is disposed.</summary>
internal sealed class SceneDocumentBuild : ISceneBuild
{
    private readonly JsonDocument _document;
    private readonly SceneDocumentBuilder _builder;
    private readonly string _sceneName;
    private readonly string _path;

    public SceneDocumentBuild(JsonDocument document, SceneDocumentBuilder builder, string sceneName, string path)
    {
        _document = document;
        _builder = builder;
        _sceneName = sceneName;
        _path = path;
        _builder.Begin(document.RootElement);
    }

    public bool Step(long deadline) => _builder.Step(deadline);

    public void Complete() => SceneDocumentSource.ThrowOnFaults(_builder, _sceneName, _path);

    public void Dispose() => _document.Dispose();
}
