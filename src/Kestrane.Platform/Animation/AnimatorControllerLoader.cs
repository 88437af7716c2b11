/*
 * Builds an AnimatorController from JSON, turning the names by which states, transitions and
 * conditions refer to each other into list indexes. Parameters are read first because states and
 * conditions look them up; within a layer, states come before transitions for the same reason. A
 * bad item is reported to the reader and reading goes on, so one load can report several mistakes.
 * ThrowIfFaults then ends the load before a controller is made from partial data.
 */
using System.Text.Json;
using Kestrane.Platform.Assets;

namespace Kestrane.Platform.Animation;

/// <summary>
/// Kind "animator": a JSON controller. <c>{"parameters": [{"name": "speed", "type": "float"|"int"|"bool"|"trigger", "default": 1}],
/// "layers": [{"name": "Base Layer", "defaultState": "idle" (default: the first), "states": [{"clip": "clip address",
/// "name": (default: the clip's name), "speed": 1, "speedParameter": "speed"}], "transitions": [{"from": "idle" (omitted: any state),
/// "to": "walk", "conditions": [{"parameter": "isWalking", "mode": "if"|"ifNot"|"greater"|"less"|"equals"|"notEqual", "threshold": 0}],
/// "hasExitTime": false, "exitTime": 1, "duration": 0, "canTransitionToSelf": false}]}]}</c>.
/// </summary>
public sealed class AnimatorControllerLoader : IAssetLoader
{
    /// <summary>
    /// Keys match by exact case, so "Float" is a fault. The fault text in Load lists these names by
    /// hand, so a new type has to be added there too.
    /// </summary>
    private static readonly Dictionary<string, AnimatorControllerParameterType> Types = new(StringComparer.Ordinal)
    {
        ["float"] = AnimatorControllerParameterType.Float, ["int"] = AnimatorControllerParameterType.Int,
        ["bool"] = AnimatorControllerParameterType.Bool, ["trigger"] = AnimatorControllerParameterType.Trigger,
    };

    private static readonly Dictionary<string, AnimatorConditionMode> Modes = new(StringComparer.Ordinal)
    {
        ["if"] = AnimatorConditionMode.If, ["ifNot"] = AnimatorConditionMode.IfNot, ["greater"] = AnimatorConditionMode.Greater,
        ["less"] = AnimatorConditionMode.Less, ["equals"] = AnimatorConditionMode.Equals, ["notEqual"] = AnimatorConditionMode.NotEqual,
    };

    /// <inheritdoc />
    public string Kind => "animator";

    /// <inheritdoc />
    public Type AssetType => typeof(AnimatorController);

    /// <inheritdoc />
    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        // The document is disposed when Load returns, so the controller may keep only strings,
        // numbers and indexes read from it, no JsonElement.
        using var doc = AssetJsonReader.Parse(context.ReadBytes(entry), entry.Address);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetLoadException($"Asset '{entry.Address}': a controller is a JSON object.");
        var r = new AssetJsonReader(entry.Address);
        // Without a name, the last segment of the address is used: "actors/hero" gives "hero".
        // With no slash, LastIndexOf returns -1 and the slice starts at 0, giving the whole
        // address.
        var name = r.Text(root, "name", "controller") ?? entry.Address[(entry.Address.LastIndexOf('/') + 1)..];

        var parameters = new List<AnimatorControllerParameter>();
        foreach (var (item, at) in r.Items(root, "parameters", ""))
        {
            var pName = r.Text(item, "name", at, required: true);
            var typeName = r.Text(item, "type", at, required: true);
            if (pName is null || typeName is null) continue;
            if (!Types.TryGetValue(typeName, out var type)) { r.Fault(at, $"unknown parameter type '{typeName}' (float, int, bool, trigger)."); continue; }
            if (parameters.Any(p => p.Name == pName)) { r.Fault(at, $"parameter '{pName}' is listed twice."); continue; }
            // Only the default that fits the type is read; a trigger starts unset even if the file
            // gives it a default. The position in this list is the index that states and
            // conditions store.
            parameters.Add(new AnimatorControllerParameter
            {
                Name = pName,
                Type = type,
                DefaultFloat = type == AnimatorControllerParameterType.Float ? r.Float(item, "default", 0f, at) : 0f,
                DefaultInt = type == AnimatorControllerParameterType.Int ? r.Int(item, "default", 0, at) : 0,
                DefaultBool = type == AnimatorControllerParameterType.Bool && r.Bool(item, "default", false, at),
            });
        }

        var layers = new List<AnimatorControllerLayer>();
        foreach (var (item, at) in r.Items(root, "layers", ""))
        {
            // The number counts the layers accepted so far, so an unnamed second layer becomes
            // "Layer 1". The name is also the prefix of each state's full path.
            var layerName = r.Text(item, "name", at) ?? (layers.Count == 0 ? "Base Layer" : $"Layer {layers.Count}");
            var states = new List<AnimatorState>();
            foreach (var (s, sAt) in r.Items(item, "states", at))
            {
                var clipAddress = r.Text(s, "clip", sAt, required: true);
                if (clipAddress is null) continue;
                var clip = AnimationClipLoader.Dependency<AnimationClip>(r, context, clipAddress, sAt);
                if (clip is null) continue;
                var stateName = r.Text(s, "name", sAt) ?? clip.Name;
                if (states.Any(x => x.Name == stateName)) { r.Fault(sAt, $"state '{stateName}' is listed twice in layer '{layerName}'."); continue; }
                var speedParameter = r.Text(s, "speedParameter", sAt);
                // -1 means no speed parameter: Animator then uses the state's Speed alone instead
                // of multiplying it by the parameter's value.
                var speedIndex = -1;
                if (speedParameter is not null)
                {
                    speedIndex = parameters.FindIndex(p => p.Name == speedParameter);
                    // The state is still added after this fault, so transitions that name it do
                    // not raise further faults.
                    if (speedIndex < 0 || parameters[speedIndex].Type != AnimatorControllerParameterType.Float)
                        r.Fault(sAt, $"\"speedParameter\" '{speedParameter}' is not a float parameter.");
                }
                states.Add(new AnimatorState { Name = stateName, FullPath = layerName + "." + stateName, Clip = clip, Speed = r.Float(s, "speed", 1f, sAt), SpeedParameter = speedIndex });
            }
            // A layer without states is dropped, as its default index would point at nothing.
            if (states.Count == 0) { r.Fault(at, $"layer '{layerName}' has no state."); continue; }
            var defaultName = r.Text(item, "defaultState", at);
            var defaultIndex = defaultName is null ? 0 : states.FindIndex(s => s.Name == defaultName);
            if (defaultIndex < 0) r.Fault(at, $"\"defaultState\" '{defaultName}' is not a state of layer '{layerName}'.");

            // Transitions from any state are kept apart so that they can be placed first, each
            // list in file order. Animator takes the first that holds: idle-walk, any-hit,
            // walk-idle is tested as any-hit, idle-walk, walk-idle.
            var any = new List<AnimatorStateTransition>();
            var fromStates = new List<AnimatorStateTransition>();
            foreach (var (t, tAt) in r.Items(item, "transitions", at))
            {
                var from = -1;
                var fromName = r.Text(t, "from", tAt);
                // An omitted "from" leaves -1, which means any state. An unknown name also yields
                // -1, so it must be skipped here or it would turn into a transition from any
                // state.
                if (fromName is not null && (from = states.FindIndex(s => s.Name == fromName)) < 0) { r.Fault(tAt, $"\"from\" '{fromName}' is not a state of layer '{layerName}'."); continue; }
                var toName = r.Text(t, "to", tAt, required: true);
                if (toName is null) continue;
                var to = states.FindIndex(s => s.Name == toName);
                if (to < 0) { r.Fault(tAt, $"\"to\" '{toName}' is not a state of layer '{layerName}'."); continue; }
                var conditions = new List<AnimatorCondition>();
                foreach (var (c, cAt) in r.Items(t, "conditions", tAt))
                {
                    var pName = r.Text(c, "parameter", cAt, required: true);
                    var modeName = r.Text(c, "mode", cAt, required: true);
                    if (pName is null || modeName is null) continue;
                    var p = parameters.FindIndex(x => x.Name == pName);
                    if (p < 0) { r.Fault(cAt, $"no parameter '{pName}'."); continue; }
                    if (!Modes.TryGetValue(modeName, out var mode)) { r.Fault(cAt, $"unknown mode '{modeName}' (if, ifNot, greater, less, equals, notEqual)."); continue; }
                    var type = parameters[p].Type;
                    // The last case is Int, the one type that can be tested for equality; floats
                    // are limited to greater and less.
                    var fits = type switch
                    {
                        AnimatorControllerParameterType.Trigger => mode == AnimatorConditionMode.If,
                        AnimatorControllerParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                        AnimatorControllerParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                        _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
                    };
                    if (!fits) { r.Fault(cAt, $"mode '{modeName}' does not apply to {type.ToString().ToLowerInvariant()} parameter '{pName}'."); continue; }
                    // The threshold has no effect for "if" and "ifNot", which only test the
                    // parameter against zero.
                    conditions.Add(new AnimatorCondition(p, mode, r.Float(c, "threshold", 0f, cAt)));
                }
                var hasExit = r.Bool(t, "hasExitTime", false, tAt);
                // Animator treats an empty condition list as fulfilled, so without an exit time
                // such a transition would be taken at the first test.
                if (!hasExit && conditions.Count == 0) r.Fault(tAt, "a transition without exit time needs a condition.");
                var duration = r.Float(t, "duration", 0f, tAt);
                if (duration < 0f) r.Fault(tAt, "\"duration\" cannot be negative.");
                // ExitTime counts plays of the clip, while Duration is in seconds: with a 2 second
                // clip, an exit time of 0.75 is reached after 1.5 seconds of state time. A
                // duration of 0 switches at once, without a cross-fade.
                var transition = new AnimatorStateTransition
                {
                    From = from, To = to, Conditions = [.. conditions], HasExitTime = hasExit,
                    ExitTime = r.Float(t, "exitTime", 1f, tAt), Duration = MathF.Max(0f, duration),
                    CanTransitionToSelf = r.Bool(t, "canTransitionToSelf", false, tAt),
                };
                (from < 0 ? any : fromStates).Add(transition);
            }
            // Math.Max only matters after a bad "defaultState", whose fault is already recorded;
            // the load fails further down.
            layers.Add(new AnimatorControllerLayer { Name = layerName, States = [.. states], DefaultState = Math.Max(0, defaultIndex), Transitions = [.. any, .. fromStates] });
        }
        // Skipped when faults exist, since the list may be empty only because bad layers were
        // dropped.
        if (layers.Count == 0 && !r.HasFaults) r.Fault("controller", "needs at least one layer in \"layers\".");
        // Has to come before the constructor, which throws an ArgumentException of its own when
        // there are no layers.
        r.ThrowIfFaults();
        return new AnimatorController(name, parameters, layers);
    }
}
