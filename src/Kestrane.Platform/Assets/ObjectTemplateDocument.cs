using System.Text.Json;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Assets;

/// <summary>A parsed template file as the asset cache keeps it; the template object is built from it once, on the main thread.</summary>
internal sealed class ObjectTemplateDocument : IDisposable
{
    private readonly JsonDocument _document;
    private readonly ComponentTypeResolver _types;
    private readonly string _address;
    private readonly string _path;
    private readonly string _defaultName;
    private GameObject? _root;

    public ObjectTemplateDocument(string address, string path, string defaultName, JsonDocument document, ComponentTypeResolver types)
    {
        _address = address;
        _path = path;
        _defaultName = defaultName;
        _document = document;
        _types = types;
    }

    /// <summary>The template, built at the first call.</summary>
    /// <exception cref="AssetLoadException">When the document has faults; lists every fault.</exception>
    public GameObject Root(AssetSystem assets)
    {
        if (_root is { IsDestroyed: false }) return _root;
        var staging = StagingScene.Create();
        var builder = new SceneDocumentBuilder(new SceneBuilder(staging), _path, _types, new AssetSystemResolver(assets));
        var root = builder.BuildFragment(_document.RootElement, _defaultName);
        var faults = builder.Diagnostics;
        if (faults.Count > 0 || root is null)
        {
            StagingScene.Discard(staging);
            throw new AssetLoadException(
                $"Template '{_address}' ({_path}) has {faults.Count} error(s):{Environment.NewLine}{FieldDiagnostic.Format(faults)}");
        }
        return _root = root;
    }

    /// <summary>Destroys the template object, if built; instances made from it stay.</summary>
    public void Dispose()
    {
        var root = _root;
        _root = null;
        if (root is { IsDestroyed: false }) PlatformObject.DestroyImmediate(root);
    }
}
