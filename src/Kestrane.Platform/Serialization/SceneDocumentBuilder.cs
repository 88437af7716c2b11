/*
 * Turns scene JSON into game objects with an explicit work stack instead of recursion, so a build
 * can pause between any two pieces. Begin queues the top objects; Step pops one, and CreateObject
 * makes it with its components, records ids and queues its children. Component fields gather in a
 * list that Step drains only after the stack is empty. Faults go to the shared read context, and
 * the faulty piece is skipped or given a fallback. The JSON document must stay open until Step
 * returns true.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>
/// Builds the objects of one scene document in two passes: first every object and component (so ids exist),
/// then every component's fields (so references may point forward). Faults are collected, not thrown. The work can be
/// done in steps (<see cref="Begin"/>, then <see cref="Step"/> until it returns true), one object or one component's
/// fields at a time, in the order a whole build takes.
/// </summary>
internal sealed class SceneDocumentBuilder
{
    /// <summary>
    /// CheckKeys reports names outside these lists as unknown, so a newly read key must be added
    /// here too.
    /// </summary>
    private static readonly string[] DocumentKeys = ["objects"];
    private static readonly string[] ObjectKeys = ["name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "id", "enabled", "fields"];

    private readonly SceneBuilder _builder;
    private readonly ComponentTypeResolver _types;
    private readonly FieldReadContext _context;
    private readonly FieldReader _reader;
    /// <summary>
    /// Filled while objects and components are made, and read through the context once fields are
    /// filled.
    /// </summary>
    private readonly SceneReferenceTable _ids = new();
    private readonly List<(Component Component, JsonElement Fields, string JsonPath)> _pendingFields = [];
    // Objects still to make, depth first; an entry with an object is the end of that object (its "active" is read then).
    private readonly Stack<(JsonElement Element, string Path, Transform? Parent, GameObject? Made)> _work = new();
    /// <summary>
    /// Scratch space for Push, which does not call itself, so one list can serve the whole build.
    /// </summary>
    private readonly List<(JsonElement Element, string Path)> _items = [];
    /// <summary>
    /// Index of the next entry of _pendingFields to fill; entries are not removed, so equality with
    /// Count means the fields are done.
    /// </summary>
    private int _filled;

    public SceneDocumentBuilder(SceneBuilder builder, string sourcePath, ComponentTypeResolver types, IAssetReferenceResolver? assets = null)
    {
        _builder = builder;
        _types = types;
        // Without a given resolver or a running asset system, Assets stays null.
        _context = new FieldReadContext(sourcePath)
        {
            References = _ids,
            Assets = assets ?? (Platform.Assets.Assets.HasSystem ? new Platform.Assets.AssetSystemResolver(Platform.Assets.Assets.System) : null),
        };
        _reader = new FieldReader(_context);
    }

    public IReadOnlyList<FieldDiagnostic> Diagnostics => _context.Diagnostics;

    public void Build(JsonElement root)
    {
        Begin(root);
        // The clock cannot reach this deadline in practice, so a single Step finishes the build.
        Step(long.MaxValue);
    }

    /// <summary>Starts a build of the document <paramref name="root"/>; <see cref="Step"/> does the work.</summary>
    public void Begin(JsonElement root)
    {
        // A root of the wrong kind is reported and queues nothing, so the next Step returns true;
        // the fault shows only in Diagnostics.
        if (root.ValueKind != JsonValueKind.Object)
        {
            _context.Report("", $"expected an object with \"objects\", got {JsonValueParser.Kind(root)}");
            return;
        }
        CheckKeys(root, "", DocumentKeys);
        if (root.TryGetProperty("objects", out var objects)) Push(objects, "objects", null);
    }

    /// <summary>Makes objects, then fills fields, one at a time, until the whole document is built (true) or the
    /// <see cref="System.Diagnostics.Stopwatch"/> clock reaches <paramref name="deadline"/> (false); one piece at least.</summary>
    public bool Step(long deadline)
    {
        while (true)
        {
            // The stack goes first: a field may refer to an id declared later in the document,
            // which is known only when all objects exist.
            if (_work.TryPop(out var next))
            {
                if (next.Made is { } made) EndObject(next.Element, next.Path, made);
                else CreateObject(next.Element, next.Path, next.Parent);
            }
            else if (_filled < _pendingFields.Count)
            {
                var (component, fields, path) = _pendingFields[_filled++];
                _reader.Fill(component, fields, path);
            }
            else return true;
            // Checked after the piece, so even a deadline already past makes progress. If that
            // piece was the last one, the answer is true at once and no extra call is needed.
            if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) return _work.Count == 0 && _filled == _pendingFields.Count;
        }
    }

    /// <summary>Builds one object of the document's form (a template) and returns it; null when it is not an object.</summary>
    public GameObject? BuildFragment(JsonElement root, string defaultName)
    {
        // Called directly rather than queued, so that the default name applies and the object can
        // be returned; Step then makes its children and fills the fields.
        var go = CreateObject(root, "", null, defaultName);
        Step(long.MaxValue);
        return go;
    }

    // The items of an array to make under parent, first item on top.
    private void Push(JsonElement array, string path, Transform? parent)
    {
        if (array.ValueKind != JsonValueKind.Array)
        {
            _context.Report(path, $"expected an array, got {JsonValueParser.Kind(array)}");
            return;
        }
        _items.Clear();
        var i = 0;
        foreach (var item in array.EnumerateArray()) _items.Add((item, FieldReadContext.Index(path, i++)));
        // A stack gives back the last push first, so items A, B, C are pushed as C, B, A and made
        // as A, B, C.
        for (var k = _items.Count - 1; k >= 0; k--) _work.Push((_items[k].Element, _items[k].Path, parent, null));
        _items.Clear();
    }

    /// <summary>
    /// Makes the object and its components at once, but leaves children, "active" and component
    /// fields to later steps.
    /// </summary>
    private GameObject? CreateObject(JsonElement e, string path, Transform? parent, string? defaultName = null)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _context.Report(path, $"expected an object, got {JsonValueParser.Kind(e)}");
            return null;
        }
        CheckKeys(e, path, ObjectKeys);
        // TryString fails for a missing name and for one of the wrong kind, which it has already
        // reported. Only a missing name may take defaultName; otherwise the fallback is
        // "GameObject", so the build can go on.
        if (!TryString(e, "name", path, out var name))
        {
            if (defaultName is not null && !e.TryGetProperty("name", out _)) name = defaultName;
            else
            {
                if (!e.TryGetProperty("name", out _)) _context.Report(path, "every object needs a \"name\"");
                name = "GameObject";
            }
        }
        var go = _builder.Create(name!, parent);
        if (TryString(e, "id", path, out var id)) AddId(id!, go, FieldReadContext.Child(path, "id"));
        if (TryString(e, "tag", path, out var tag)) go.Tag = tag!;
        // A string is looked up as a layer name, where a negative result means unknown; other
        // kinds are read as an integer. Layer 31 is accepted, while 32 is reported and not
        // assigned.
        if (e.TryGetProperty("layer", out var layerName) && layerName.ValueKind == JsonValueKind.String)
        {
            var named = Physics.PhysicsLayers.NameToLayer(layerName.GetString()!);
            if (named >= 0) go.Layer = named;
            else _context.Report(FieldReadContext.Child(path, "layer"), $"there is no layer named '{layerName.GetString()}' in the physics settings");
        }
        else if (TryRead<int>(e, "layer", path, out var layer))
        {
            if (layer is >= 0 and <= 31) go.Layer = layer;
            else _context.Report(FieldReadContext.Child(path, "layer"), $"layer {layer} is outside 0 to 31");
        }
        if (TryRead<Vector3>(e, "position", path, out var position)) go.Transform.LocalPosition = position;
        if (TryRead<Vector3>(e, "rotation", path, out var euler)) go.Transform.LocalRotation = TransformMath.FromEulerDegrees(euler);
        if (TryRead<Vector3>(e, "scale", path, out var scale)) go.Transform.LocalScale = scale;
        if (e.TryGetProperty("components", out var components))
            ForEachItem(components, FieldReadContext.Child(path, "components"), (c, p) => CreateComponent(c, p, go));
        // Its end comes after its children, which are made next.
        _work.Push((e, path, null, go));
        // Children land above the end entry: for a parent P with children A and B the stack pops
        // A, its descendants, B, then the end of P.
        if (e.TryGetProperty("children", out var children)) Push(children, FieldReadContext.Child(path, "children"), go.Transform);
        return go;
    }

    /// <summary>
    /// Reading "active" here means the whole subtree is made before this object is switched off. A
    /// missing or true value changes nothing.
    /// </summary>
    private void EndObject(JsonElement e, string path, GameObject go)
    {
        if (TryRead<bool>(e, "active", path, out var active) && !active) go.SetActive(false);
    }

    /// <summary>
    /// A component without a usable type is dropped whole: its id is not registered and its fields
    /// are not queued.
    /// </summary>
    private void CreateComponent(JsonElement e, string path, GameObject go)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _context.Report(path, $"expected a component object, got {JsonValueParser.Kind(e)}");
            return;
        }
        CheckKeys(e, path, ComponentKeys);
        var typePath = FieldReadContext.Child(path, "type");
        if (!TryString(e, "type", path, out var typeName))
        {
            if (!e.TryGetProperty("type", out _)) _context.Report(path, "every component needs a \"type\"");
            return;
        }
        if (!_types.TryResolve(typeName!, out var type, out var error, out var suggestion))
        {
            _context.Report(typePath, $"{error} on object '{go.Name}'", suggestion);
            return;
        }
        Component component;
        try
        {
            component = go.AddComponent(type!);
        }
        catch (TargetInvocationException ex)
        {
            _context.Report(typePath, $"could not create {type!.Name}: {ex.InnerException?.Message ?? ex.Message}");
            return;
        }
        if (TryString(e, "id", path, out var id)) AddId(id!, component, FieldReadContext.Child(path, "id"));
        // For a component that is not a Behaviour the key itself is the fault, whether its value
        // is true or false.
        if (TryRead<bool>(e, "enabled", path, out var enabled))
        {
            if (component is Behaviour behaviour) behaviour.Enabled = enabled;
            else _context.Report(FieldReadContext.Child(path, "enabled"), $"{type!.Name} is not a behaviour and cannot be enabled or disabled");
        }
        // Only queued here, since the fields may name objects that are not made yet.
        if (e.TryGetProperty("fields", out var fields)) _pendingFields.Add((component, fields, FieldReadContext.Child(path, "fields")));
    }

    /// <summary>
    /// A duplicate id is only reported; the object or component that carries it stays in the scene.
    /// </summary>
    private void AddId(string id, PlatformObject target, string path)
    {
        if (!_ids.TryAdd(id, target, path, out var earlier))
            _context.Report(path, $"id '{id}' is already used at {earlier}; ids must be unique in the document");
    }

    /// <summary>
    /// Unlike Push, this handles the items at once and in order, so an object's components exist
    /// before its children are made.
    /// </summary>
    private void ForEachItem(JsonElement array, string path, Action<JsonElement, string> each)
    {
        if (array.ValueKind != JsonValueKind.Array)
        {
            _context.Report(path, $"expected an array, got {JsonValueParser.Kind(array)}");
            return;
        }
        var i = 0;
        foreach (var item in array.EnumerateArray()) each(item, FieldReadContext.Index(path, i++));
    }

    /// <summary>
    /// Reports without stopping, and the known keys are still read. The comparison is
    /// case-sensitive, so "Name" counts as unknown.
    /// </summary>
    private void CheckKeys(JsonElement e, string path, string[] known)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                _context.Report(FieldReadContext.Child(path, p.Name), $"unknown key '{p.Name}'", NameSuggester.Suggest(p.Name, known));
    }

    /// <summary>
    /// False means either absent, which is silent, or the wrong kind, null included, which is
    /// reported. Callers that require the key must look it up again to tell these apart. An empty
    /// string counts as present.
    /// </summary>
    private bool TryString(JsonElement e, string key, string path, out string? text)
    {
        text = null;
        if (!e.TryGetProperty(key, out var value)) return false;
        if (value.ValueKind == JsonValueKind.String)
        {
            text = value.GetString();
            return true;
        }
        _context.Report(FieldReadContext.Child(path, key), $"expected a string, got {JsonValueParser.Kind(value)}");
        return false;
    }

    /// <summary>
    /// False leaves value at its default, so callers must not assign it then; that way an absent
    /// "scale" keeps the scale the object was created with.
    /// </summary>
    private bool TryRead<T>(JsonElement e, string key, string path, out T value) where T : struct
    {
        value = default;
        if (!e.TryGetProperty(key, out var element)) return false;
        if (!_reader.TryReadValue(typeof(T), element, FieldReadContext.Child(path, key), null, out var read)) return false;
        value = (T)read!;
        return true;
    }
}
