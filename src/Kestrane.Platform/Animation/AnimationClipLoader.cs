/*
 * Turns a JSON document into an AnimationClip in one pass: curves first, then sprite tracks, then
 * events, and last the length, which defaults to the latest key found on the way. Component and
 * property names are resolved through static tables, and ReadKeys and Dependency supply the
 * keyframes and the referenced assets. Mistakes in the data are recorded on one AssetJsonReader
 * with the place they occur, and reading goes on past them, so that a single ThrowIfFaults at the
 * end can report them together. A clip is therefore built only after that call has passed, and a
 * helper that returns null or nothing relies on the fault already recorded.
 */
using System.Text.Json;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Animation;

/// <summary>
/// Kind "animation": a JSON clip. <c>{"name": "walk" (default: the address's last segment), "length": seconds (default: the last key),
/// "loop": false, "curves": [{"path": "", "component": "Transform", "property": "localPosition.x", "tangents": "linear"|"flat",
/// "keys": [[time, value], [time, value, inSlope, outSlope]…]}], "sprites": [{"path": "", "component": "SpriteRenderer"|"Image",
/// "keys": [[time, "sprite address"]…]}], "events": [{"time": 0.5, "function": "OnStep", "int": 0, "float": 0, "string": "",
/// "object": "asset address"}]}</c>.
/// </summary>
public sealed class AnimationClipLoader : IAssetLoader
{
    /// <summary>
    /// Several names may share one component: "Image", "RawImage", "TextLabel" and "Graphic" all
    /// give Graphic. Matching is case-sensitive, and the keys are listed in the message for an
    /// unknown component. A new component value also needs an entry in Properties, because Load
    /// indexes that table directly.
    /// </summary>
    private static readonly Dictionary<string, AnimatedComponent> Components = new(StringComparer.Ordinal)
    {
        ["Transform"] = AnimatedComponent.Transform,
        ["RectTransform"] = AnimatedComponent.RectTransform,
        ["GameObject"] = AnimatedComponent.GameObject,
        ["SpriteRenderer"] = AnimatedComponent.SpriteRenderer,
        ["Graphic"] = AnimatedComponent.Graphic,
        ["Image"] = AnimatedComponent.Graphic,
        ["RawImage"] = AnimatedComponent.Graphic,
        ["TextLabel"] = AnimatedComponent.Graphic,
        ["CanvasGroup"] = AnimatedComponent.CanvasGroup,
        ["Renderer"] = AnimatedComponent.Renderer,
        ["MeshRenderer"] = AnimatedComponent.Renderer,
    };

    /// <summary>
    /// Shared by SpriteRenderer and Graphic. It must stay declared above Properties: static
    /// initializers run in textual order, so below it Properties would store null for both.
    /// </summary>
    private static readonly Dictionary<string, AnimatedProperty> Colour = new(StringComparer.Ordinal)
    {
        ["color.r"] = AnimatedProperty.ColorR, ["color.g"] = AnimatedProperty.ColorG,
        ["color.b"] = AnimatedProperty.ColorB, ["color.a"] = AnimatedProperty.ColorA,
    };

    /// <summary>
    /// Property names allowed for each component. Renderer's table is empty because its names are
    /// open-ended material floats, which Load parses before it would look here.
    /// </summary>
    private static readonly Dictionary<AnimatedComponent, Dictionary<string, AnimatedProperty>> Properties = new()
    {
        [AnimatedComponent.Transform] = new(StringComparer.Ordinal)
        {
            ["localPosition.x"] = AnimatedProperty.LocalPositionX, ["localPosition.y"] = AnimatedProperty.LocalPositionY,
            ["localPosition.z"] = AnimatedProperty.LocalPositionZ, ["localScale.x"] = AnimatedProperty.LocalScaleX,
            ["localScale.y"] = AnimatedProperty.LocalScaleY, ["localScale.z"] = AnimatedProperty.LocalScaleZ,
            ["localEulerAngles.x"] = AnimatedProperty.LocalEulerAnglesX, ["localEulerAngles.y"] = AnimatedProperty.LocalEulerAnglesY,
            ["localEulerAngles.z"] = AnimatedProperty.LocalEulerAnglesZ,
        },
        [AnimatedComponent.RectTransform] = new(StringComparer.Ordinal)
        {
            ["anchoredPosition.x"] = AnimatedProperty.AnchoredPositionX, ["anchoredPosition.y"] = AnimatedProperty.AnchoredPositionY,
            ["sizeDelta.x"] = AnimatedProperty.SizeDeltaX, ["sizeDelta.y"] = AnimatedProperty.SizeDeltaY,
        },
        [AnimatedComponent.GameObject] = new(StringComparer.Ordinal) { ["active"] = AnimatedProperty.Active },
        [AnimatedComponent.SpriteRenderer] = Colour,
        [AnimatedComponent.Graphic] = Colour,
        [AnimatedComponent.CanvasGroup] = new(StringComparer.Ordinal) { ["alpha"] = AnimatedProperty.Alpha },
        [AnimatedComponent.Renderer] = [],
    };

    /// <inheritdoc />
    public string Kind => "animation";

    /// <inheritdoc />
    public Type AssetType => typeof(AnimationClip);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        // The document is disposed when Load returns, so what goes into the clip must be read out
        // as strings and numbers, never kept as JsonElement.
        using var doc = AssetJsonReader.Parse(context.ReadBytes(entry), entry.Address);
        var root = doc.RootElement;
        var r = new AssetJsonReader(entry.Address);
        if (root.ValueKind != JsonValueKind.Object) throw new AssetLoadException($"Asset '{entry.Address}': a clip is a JSON object.");
        // Without a name, "hero/walk" gives "walk". An address with no slash is used whole, since
        // LastIndexOf returns -1 and the range then starts at 0.
        var name = r.Text(root, "name", "clip") ?? entry.Address[(entry.Address.LastIndexOf('/') + 1)..];
        var loop = r.Bool(root, "loop", false, "clip");
        // Latest key time over curves and sprite tracks, used as the default length. Events do not
        // extend it.
        var last = 0f;

        var curves = new List<AnimationCurveBinding>();
        foreach (var (item, at) in r.Items(root, "curves", ""))
        {
            var path = r.Text(item, "path", at) ?? "";
            var component = ComponentOf(r, item, at);
            var propertyName = r.Text(item, "property", at, required: true);
            if (component is not { } c || propertyName is null) continue;
            AnimatedProperty property;
            string? material = null;
            if (c == AnimatedComponent.Renderer)
            {
                // The prefix "material." is 9 characters long, so a name of just that length has
                // no float name after it and is refused. "material.glow" yields "glow".
                if (!propertyName.StartsWith("material.", StringComparison.Ordinal) || propertyName.Length <= 9)
                {
                    r.Fault(at, $"a renderer curve drives \"material.<float name>\", not '{propertyName}'.");
                    continue;
                }
                property = AnimatedProperty.MaterialFloat;
                material = propertyName[9..];
            }
            else if (!Properties[c].TryGetValue(propertyName, out property))
            {
                r.Fault(at, $"{c} has no animated property '{propertyName}' (known: {string.Join(", ", Properties[c].Keys)}).");
                continue;
            }
            var keys = ReadKeys(r, item, at, r.Text(item, "tangents", at) ?? "linear");
            // ReadKeys has already recorded the fault for an empty curve; leaving here keeps
            // keys[^1] below from failing.
            if (keys.Length == 0) continue;
            last = MathF.Max(last, keys[^1].Time);
            curves.Add(new AnimationCurveBinding { Path = path, Component = c, Property = property, MaterialProperty = material, Curve = new AnimationCurve(keys) });
        }

        var sprites = new List<SpriteKeyTrack>();
        foreach (var (item, at) in r.Items(root, "sprites", ""))
        {
            var path = r.Text(item, "path", at) ?? "";
            var component = ComponentOf(r, item, at);
            // A null component was already reported by ComponentOf. Neither case stops the loop,
            // so the faults in this track's keys are found too.
            if (component is { } c && c is not (AnimatedComponent.SpriteRenderer or AnimatedComponent.Graphic))
                r.Fault(at, "sprite frames go to a \"SpriteRenderer\" or an \"Image\".");
            var times = new List<float>();
            var frames = new List<Sprite>();
            foreach (var (key, keyAt) in r.Items(item, "keys", at))
            {
                if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2 || key[0].ValueKind != JsonValueKind.Number || key[1].ValueKind != JsonValueKind.String)
                {
                    r.Fault(keyAt, "a sprite key is [time, \"sprite address\"].");
                    continue;
                }
                var t = key[0].GetSingle();
                // Two sprite keys may share a time, unlike curve keys, which must strictly
                // increase. The comparison is with the last key whose sprite loaded.
                if (times.Count > 0 && t < times[^1]) r.Fault(keyAt, "sprite keys must be in time order.");
                var sprite = Dependency<Sprite>(r, context, key[1].GetString()!, keyAt);
                // Skipping before either Add keeps times and frames the same length, so that index
                // i means the same key in both.
                if (sprite is null) continue;
                times.Add(t);
                frames.Add(sprite);
            }
            if (times.Count == 0) r.Fault(at, "a sprite track needs at least one key.");
            else if (component is { } cc)
            {
                last = MathF.Max(last, times[^1]);
                sprites.Add(new SpriteKeyTrack { Path = path, Component = cc, Times = [.. times], Sprites = [.. frames] });
            }
        }

        var events = new List<AnimationEvent>();
        foreach (var (item, at) in r.Items(root, "events", ""))
        {
            var function = r.Text(item, "function", at, required: true);
            if (string.IsNullOrEmpty(function)) continue;
            var address = r.Text(item, "object", at);
            // The object parameter is requested as plain object, so an asset of any type is
            // accepted; only a failed load or a null result is a fault.
            events.Add(new AnimationEvent
            {
                Time = r.Float(item, "time", 0f, at),
                FunctionName = function,
                IntParameter = r.Int(item, "int", 0, at),
                FloatParameter = r.Float(item, "float", 0f, at),
                StringParameter = r.Text(item, "string", at) ?? "",
                ObjectReferenceParameter = address is null ? null : Dependency<object>(r, context, address, at),
            });
        }

        var length = r.Float(root, "length", last, "clip");
        // Only a written length must be positive. A derived 0, as from a single key at time 0, is
        // allowed because AnimationClip raises it to one sixtieth of a second.
        if (length <= 0f && r.Has(root, "length")) r.Fault("clip", "\"length\" must be positive.");
        // The upper limit repeats the minimum that AnimationClip applies, so an event at 0.01 is
        // valid in a clip of length 0. With no written length, keys ending at 0.5 and an event at
        // 0.8 are a fault.
        foreach (var e in events)
            if (e.Time < 0f || e.Time > MathF.Max(length, 1f / 60f)) r.Fault("events", $"event '{e.FunctionName}' at {e.Time}s lies outside the clip's {length}s.");
        // Must stay after the last check and before the clip is built, since the lists may hold
        // entries that were faulted but still added.
        r.ThrowIfFaults();
        return new AnimationClip(name, length, loop, curves, sprites, events);
    }

    /// <summary>
    /// Returns null when the name is missing or unknown; callers then drop the curve or track
    /// without reporting it again.
    /// </summary>
    private static AnimatedComponent? ComponentOf(AssetJsonReader r, JsonElement item, string at)
    {
        var name = r.Text(item, "component", at, required: true);
        if (name is null) return null;
        if (Components.TryGetValue(name, out var c)) return c;
        r.Fault(at, $"unknown component '{name}' (known: {string.Join(", ", Components.Keys)}).");
        return null;
    }

    /// <summary>
    /// Builds keyframes whose slopes come from the key itself if it has four numbers, otherwise
    /// from the tangents mode. "flat" gives 0 on both sides; "linear" gives the slope of the
    /// straight line to each neighbour, and 0 at the outer ends. Keys [0, 0], [1, 2], [3, 2] give
    /// the middle key an in-slope of 2 and an out-slope of 0.
    /// </summary>
    private static Keyframe[] ReadKeys(AssetJsonReader r, JsonElement item, string at, string tangents)
    {
        if (tangents is not ("linear" or "flat")) r.Fault(at, $"\"tangents\" is \"linear\" or \"flat\", not '{tangents}'.");
        var raw = new List<(float T, float V, float? In, float? Out)>();
        foreach (var (key, keyAt) in r.Items(item, "keys", at))
        {
            var n = key.ValueKind == JsonValueKind.Array ? key.GetArrayLength() : 0;
            // A key that is not an array has n = 0 and is refused by the first test, so
            // EnumerateArray, which throws on other kinds, is not reached.
            if (n is not (2 or 4) || key.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            {
                r.Fault(keyAt, "a key is [time, value] or [time, value, inSlope, outSlope].");
                continue;
            }
            var t = key[0].GetSingle();
            // A key out of order is still added so that reading can continue, which is why Slope
            // must cope with times that do not increase.
            if (raw.Count > 0 && t <= raw[^1].T) r.Fault(keyAt, "keys must be in increasing time order.");
            raw.Add(n == 4 ? (t, key[1].GetSingle(), key[2].GetSingle(), key[3].GetSingle()) : (t, key[1].GetSingle(), null, null));
        }
        if (raw.Count == 0) r.Fault(at, "a curve needs at least one key.");
        var keys = new Keyframe[raw.Count];
        for (var i = 0; i < raw.Count; i++)
        {
            float inSlope = 0f, outSlope = 0f;
            if (tangents == "linear")
            {
                if (i > 0) inSlope = Slope(raw[i - 1], raw[i]);
                if (i + 1 < raw.Count) outSlope = Slope(raw[i], raw[i + 1]);
            }
            // Slopes written in the key win over the computed ones, one side at a time.
            keys[i] = new Keyframe(raw[i].T, raw[i].V, raw[i].In ?? inSlope, raw[i].Out ?? outSlope);
        }
        return keys;

        // Rise over time between two keys. The guard returns 0 for equal or reversed times,
        // avoiding a division by zero on keys already faulted.
        static float Slope((float T, float V, float? In, float? Out) a, (float T, float V, float? In, float? Out) b)
            => b.T > a.T ? (b.V - a.V) / (b.T - a.T) : 0f;
    }

    /// <summary>
    /// Loads a referenced asset and returns null, with a fault recorded at the given place, if it
    /// has another type or cannot be loaded. Only the two asset exceptions become faults; any other
    /// exception leaves Load at once.
    /// </summary>
    internal static T? Dependency<T>(AssetJsonReader r, AssetLoadContext context, string address, string at) where T : class
    {
        try
        {
            if (context.LoadDependency(address) is T value) return value;
            r.Fault(at, $"'{address}' is not a {typeof(T).Name}.");
        }
        catch (Exception ex) when (ex is AssetLoadException or AssetNotFoundException)
        {
            r.Fault(at, $"'{address}' cannot be loaded: {ex.Message}");
        }
        return null;
    }
}
