using System.Reflection;
using System.Text.Json;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>A scene read from a JSON scene document: objects with transforms, components, field values and references by document-local id.
/// Prepared on a worker, the document is read and parsed there and the assets its fields take are loaded before the build.</summary>
public sealed class SceneDocumentSource : IStepwiseSceneSource
{
    private readonly ComponentTypeResolver _types;

    /// <summary>A scene document whose component types come from Kestrane.Platform only.</summary>
    public SceneDocumentSource(string sceneName, string filePath) : this(sceneName, filePath, [])
    {
    }

    /// <summary>A scene document whose component types come from <paramref name="componentAssemblies"/> and Kestrane.Platform.</summary>
    public SceneDocumentSource(string sceneName, string filePath, IEnumerable<Assembly> componentAssemblies)
        : this(sceneName, filePath, new ComponentTypeResolver(componentAssemblies))
    {
    }

    internal SceneDocumentSource(string sceneName, string filePath, ComponentTypeResolver types)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        SceneName = sceneName;
        Path = filePath;
        _types = types;
    }

    /// <summary>The scene's name, used in messages.</summary>
    public string SceneName { get; }

    /// <inheritdoc />
    public string Path { get; }

    /// <inheritdoc />
    /// <exception cref="SceneLoadException">When the file cannot be read, is not valid JSON, or has faults; lists every fault.</exception>
    public void Populate(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var document = Parse(ReadText());
        Build(scene, document);
    }

    /// <inheritdoc />
    public async Task<object> PrepareAsync()
    {
        var document = Parse(ReadText());
        try
        {
            if (Assets.Assets.HasSystem) await Assets.Assets.System.Preload(SceneAssetScan.Addresses(document.RootElement, _types)).ConfigureAwait(false);
        }
        catch
        {
            document.Dispose();
            throw;
        }
        return document;
    }

    /// <inheritdoc />
    public void Populate(Scene scene, object prepared)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var document = prepared as JsonDocument ?? throw new ArgumentException("Not the document this source prepared.", nameof(prepared));
        Build(scene, document);
    }

    ISceneBuild IStepwiseSceneSource.BeginBuild(Scene scene, object prepared)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var document = prepared as JsonDocument ?? throw new ArgumentException("Not the document this source prepared.", nameof(prepared));
        try
        {
            return new SceneDocumentBuild(document, new SceneDocumentBuilder(new SceneBuilder(scene), Path, _types), SceneName, Path);
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    private void Build(Scene scene, JsonDocument document)
    {
        var builder = new SceneDocumentBuilder(new SceneBuilder(scene), Path, _types);
        builder.Build(document.RootElement);
        ThrowOnFaults(builder, SceneName, Path);
    }

    internal static void ThrowOnFaults(SceneDocumentBuilder builder, string sceneName, string path)
    {
        var faults = builder.Diagnostics;
        if (faults.Count > 0)
            throw new SceneLoadException(
                $"Scene '{sceneName}' ({path}) has {faults.Count} error(s):{Environment.NewLine}{FieldDiagnostic.Format(faults)}");
    }

    // The document's bytes, parsed as they are (a text copy would double what a large scene holds while it loads).
    private ReadOnlyMemory<byte> ReadText()
    {
        try
        {
            var bytes = File.ReadAllBytes(Path);
            return bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException($"Scene '{SceneName}': cannot read its document '{Path}': {ex.Message}", ex);
        }
    }

    private JsonDocument Parse(ReadOnlyMemory<byte> text)
    {
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" at line {line + 1}, position {ex.BytePositionInLine + 1}" : "";
            throw new SceneLoadException($"Scene '{SceneName}' ({Path}) is not valid JSON{where}: {ex.Message}", ex);
        }
    }
}
