using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;

namespace Kestrane.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object, on the scaled clock: each layer advances its state, fires
/// the clip's events, follows the first transition whose conditions (and exit time) hold, cross-fades, and writes the
/// pose. Disabled, it holds its pose. A state switch by <see cref="Play(string, int, float)"/> shows in the state info at
/// once and in the pose at the next update.
/// </summary>
[SerializeProperties]
public sealed class Animator : Behaviour
{
    private struct LayerRun
    {
        public int State;
        // Seconds into the state, unwrapped: double so that a state looping for hours keeps its precision.
        public double Time;
        public bool Fresh;
        public int Next;
        public double NextTime;
        public bool NextFresh;
        public float Elapsed;
        public float Duration;
    }

    private AnimatorController? _controller;
    private LayerRun[] _layers = [];
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private BoundAnimationClip?[][] _bound = [];
    private AnimatorClipInfo[]?[][] _clipInfos = [];

    /// <summary>The controller played; setting one (even the same) starts every layer over in its default state with the
    /// parameters at their defaults. Null stops the animator (the pose stays).</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebuild();
        }
    }

    /// <summary>Multiplies the progress of every layer; 0 freezes the states while the pose is still written.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The controller's parameters (none without one).</summary>
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _controller?.Parameters ?? [];

    /// <summary>Number of parameters.</summary>
    public int ParameterCount => Parameters.Count;

    /// <summary>Number of layers (0 without a controller).</summary>
    public int LayerCount => _layers.Length;

    /// <summary>The same hash for the same text: what the hash overloads take.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    /// <summary>A layer's name.</summary>
    public string GetLayerName(int layer) => _controller!.Layers[CheckLayer(layer)].Name;

    /// <summary>A layer's index by name, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < _layers.Length; i++) if (_controller!.Layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>Whether a layer has a state of that name hash.</summary>
    public bool HasState(int layer, int stateNameHash) => layer >= 0 && layer < _layers.Length && _controller!.Layers[layer].IndexOf(stateNameHash) >= 0;

    /// <summary>Plays a state on a layer (-1: the first layer that has it). Without <paramref name="normalizedTime"/> a state
    /// already current keeps going and another starts from its beginning; with it, the state jumps to that time.
    /// A transition under way on that layer is dropped.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        Play(stateName, StringToHash(stateName), layer, normalizedTime);
    }

    /// <summary><see cref="Play(string, int, float)"/> by the state's name hash or full path hash.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(null, stateNameHash, layer, normalizedTime);

    private void Play(string? name, int hash, int layer, float normalizedTime)
    {
        if (_controller is null)
        {
            Log.Warning($"Animator on '{Name}' cannot play '{name ?? hash.ToString()}': it has no controller.", this);
            return;
        }
        var state = -1;
        if (layer < 0)
        {
            for (var i = 0; i < _layers.Length && state < 0; i++)
                if ((state = _controller.Layers[i].IndexOf(hash)) >= 0) layer = i;
        }
        else if (layer < _layers.Length) state = _controller.Layers[layer].IndexOf(hash);
        if (state < 0)
        {
            Log.Warning($"Animator on '{Name}' ({_controller.Name}) has no state '{name ?? hash.ToString()}'{(layer >= 0 ? $" in layer {layer}" : "")}.", this);
            return;
        }
        ref var run = ref _layers[layer];
        run.Next = -1;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (run.State == state) return;
            run.State = state;
            run.Time = 0f;
            run.Fresh = true;
            return;
        }
        run.State = state;
        run.Time = (double)normalizedTime * _controller.Layers[layer].States[state].Clip.Length;
        run.Fresh = normalizedTime == 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => SetBoolOf(Param(name, AnimatorControllerParameterType.Trigger), true);
    public void SetTrigger(int hash) => SetBoolOf(Param(hash, AnimatorControllerParameterType.Trigger), true);
    public void ResetTrigger(string name) => SetBoolOf(Param(name, AnimatorControllerParameterType.Trigger), false);
    public void ResetTrigger(int hash) => SetBoolOf(Param(hash, AnimatorControllerParameterType.Trigger), false);
    public void SetBool(string name, bool value) => SetBoolOf(Param(name, AnimatorControllerParameterType.Bool), value);
    public void SetBool(int hash, bool value) => SetBoolOf(Param(hash, AnimatorControllerParameterType.Bool), value);
    public bool GetBool(string name) => GetBoolOf(Param(name, AnimatorControllerParameterType.Bool));
    public bool GetBool(int hash) => GetBoolOf(Param(hash, AnimatorControllerParameterType.Bool));
    public void SetInteger(string name, int value) => SetIntOf(Param(name, AnimatorControllerParameterType.Int), value);
    public void SetInteger(int hash, int value) => SetIntOf(Param(hash, AnimatorControllerParameterType.Int), value);
    public int GetInteger(string name) => GetIntOf(Param(name, AnimatorControllerParameterType.Int));
    public int GetInteger(int hash) => GetIntOf(Param(hash, AnimatorControllerParameterType.Int));
    public void SetFloat(string name, float value) => SetFloatOf(Param(name, AnimatorControllerParameterType.Float), value);
    public void SetFloat(int hash, float value) => SetFloatOf(Param(hash, AnimatorControllerParameterType.Float), value);
    public float GetFloat(string name) => GetFloatOf(Param(name, AnimatorControllerParameterType.Float));
    public float GetFloat(int hash) => GetFloatOf(Param(hash, AnimatorControllerParameterType.Float));

    /// <summary>Whether a trigger is set (false for an unknown name).</summary>
    public bool IsTriggerSet(string name)
    {
        var i = _controller?.ParameterIndex(name) ?? -1;
        return i >= 0 && _bools[i];
    }

    /// <summary>The state a layer plays (during a cross-fade, the one it leaves).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        ref var run = ref _layers[layer];
        return Info(layer, run.State, run.Time);
    }

    /// <summary>The state a layer cross-fades to, or the default value when none.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        ref var run = ref _layers[layer];
        return run.Next < 0 ? default : Info(layer, run.Next, run.NextTime);
    }

    /// <summary>Whether a layer is cross-fading.</summary>
    public bool IsInTransition(int layer) => _layers[CheckLayer(layer)].Next >= 0;

    /// <summary>The clip of a layer's current state (the same array each time; do not change it).</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        CheckLayer(layer);
        var state = _layers[layer].State;
        return _clipInfos[layer][state] ??= [new AnimatorClipInfo(_controller!.Layers[layer].States[state].Clip, 1f)];
    }

    /// <summary>Number of clips a layer's current state plays.</summary>
    public int GetCurrentAnimatorClipInfoCount(int layer)
    {
        CheckLayer(layer);
        return 1;
    }

    /// <summary>Advances by <paramref name="deltaSeconds"/> (before <see cref="Speed"/>) and writes the pose now; what the
    /// animator does every frame on the scaled clock while enabled.</summary>
    public void Advance(float deltaSeconds)
    {
        if (_controller is null) return;
        var controller = _controller;
        var dt = deltaSeconds * Speed;
        for (var layer = 0; layer < _layers.Length && ReferenceEquals(controller, _controller); layer++) Step(layer, dt);
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        Advance(FrameTime.DeltaTime);
        if (IkPass is not null && _controller is not null)
            for (var layer = 0; layer < _layers.Length; layer++) IkPass(layer);
    }

    /// <summary>The inverse-kinematics goals that the <see cref="IkPass"/> listeners set.</summary>
    public AnimatorIkGoals Ik { get; } = new();

    /// <summary>Raised once per layer after each frame's advance, for listeners to set the <see cref="Ik"/> goals.</summary>
    public event Action<int>? IkPass;

    private void Step(int layer, float dt)
    {
        var controller = _controller!;
        var def = controller.Layers[layer];
        var layers = _layers;
        ref var run = ref layers[layer];
        var previous = run.Time;
        run.Time += dt * StateSpeed(def.States[run.State]);
        var fresh = run.Fresh;
        run.Fresh = false;
        Bound(layer, run.State).FireEvents(previous, run.Time, fresh);
        // An event's receiver may swap the controller.
        if (!ReferenceEquals(controller, _controller)) return;
        if (run.Next >= 0)
        {
            previous = run.NextTime;
            run.NextTime += dt * StateSpeed(def.States[run.Next]);
            fresh = run.NextFresh;
            run.NextFresh = false;
            Bound(layer, run.Next).FireEvents(previous, run.NextTime, fresh);
            if (!ReferenceEquals(controller, _controller)) return;
            run.Elapsed += MathF.Abs(dt);
            if (run.Elapsed >= run.Duration)
            {
                run.State = run.Next;
                run.Time = run.NextTime;
                run.Next = -1;
            }
        }
        else TakeTransition(layer, def, ref run);
        Bound(layer, run.State).Sample(run.Time);
        if (run.Next >= 0) Bound(layer, run.Next).Sample(run.NextTime, run.Duration > 0f ? Math.Clamp(run.Elapsed / run.Duration, 0f, 1f) : 1f);
    }

    private void TakeTransition(int layer, AnimatorControllerLayer def, ref LayerRun run)
    {
        var normalized = run.Time / def.States[run.State].Clip.Length;
        foreach (var t in def.Transitions)
        {
            if (t.From >= 0 ? t.From != run.State : t.To == run.State && !t.CanTransitionToSelf) continue;
            if (t.HasExitTime && normalized < t.ExitTime) continue;
            if (!Holds(t.Conditions)) continue;
            foreach (var c in t.Conditions)
                if (_controller!.Parameters[c.Parameter].Type == AnimatorControllerParameterType.Trigger) _bools[c.Parameter] = false;
            if (t.Duration <= 0f)
            {
                run.State = t.To;
                run.Time = 0f;
                run.Fresh = true;
            }
            else
            {
                run.Next = t.To;
                run.NextTime = 0f;
                run.NextFresh = true;
                run.Elapsed = 0f;
                run.Duration = t.Duration;
            }
            return;
        }
    }

    private bool Holds(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            var type = _controller!.Parameters[c.Parameter].Type;
            var value = type switch
            {
                AnimatorControllerParameterType.Float => _floats[c.Parameter],
                AnimatorControllerParameterType.Int => _ints[c.Parameter],
                _ => _bools[c.Parameter] ? 1f : 0f,
            };
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => value != 0f,
                AnimatorConditionMode.IfNot => value == 0f,
                AnimatorConditionMode.Greater => value > c.Threshold,
                AnimatorConditionMode.Less => value < c.Threshold,
                AnimatorConditionMode.Equals => value == c.Threshold,
                _ => value != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private float StateSpeed(AnimatorState state) => state.SpeedParameter >= 0 ? state.Speed * _floats[state.SpeedParameter] : state.Speed;

    private BoundAnimationClip Bound(int layer, int state)
        => _bound[layer][state] ??= new BoundAnimationClip(_controller!.Layers[layer].States[state].Clip, GameObject);

    private AnimatorStateInfo Info(int layer, int state, double time)
    {
        var s = _controller!.Layers[layer].States[state];
        return new AnimatorStateInfo(s.Name, s.FullPath, s.NameHash, s.FullPathHash, (float)(time / s.Clip.Length), s.Clip.Length, StateSpeed(s) * Speed, s.Clip.IsLooping);
    }

    private void Rebuild()
    {
        var c = _controller;
        if (c is null)
        {
            _layers = [];
            _floats = [];
            _ints = [];
            _bools = [];
            _bound = [];
            _clipInfos = [];
            return;
        }
        _layers = new LayerRun[c.Layers.Count];
        _bound = new BoundAnimationClip?[c.Layers.Count][];
        _clipInfos = new AnimatorClipInfo[]?[c.Layers.Count][];
        for (var i = 0; i < _layers.Length; i++)
        {
            _layers[i] = new LayerRun { State = c.Layers[i].DefaultState, Fresh = true, Next = -1 };
            _bound[i] = new BoundAnimationClip?[c.Layers[i].States.Length];
            _clipInfos[i] = new AnimatorClipInfo[]?[c.Layers[i].States.Length];
        }
        var n = c.Parameters.Count;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        for (var i = 0; i < n; i++)
        {
            _floats[i] = c.Parameters[i].DefaultFloat;
            _ints[i] = c.Parameters[i].DefaultInt;
            _bools[i] = c.Parameters[i].DefaultBool;
        }
    }

    private int CheckLayer(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, _controller is null
                ? $"Animator on '{Name}' has no controller, so no layer."
                : $"Animator on '{Name}' ({_controller.Name}) has {_layers.Length} layer(s).");
        return layer;
    }

    private int Param(string name, AnimatorControllerParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Check(_controller?.ParameterIndex(name) ?? -1, type, name);
    }

    private int Param(int hash, AnimatorControllerParameterType type) => Check(_controller?.ParameterIndex(hash) ?? -1, type, null);

    // An unknown parameter or one of another type is a warning, as a typo in content should not stop the game.
    private int Check(int index, AnimatorControllerParameterType type, string? name)
    {
        if (index >= 0 && _controller!.Parameters[index].Type == type) return index;
        if (index < 0) Log.Warning($"Animator on '{Name}'{(_controller is null ? " (no controller)" : $" ({_controller.Name})")} has no parameter '{name ?? "(by hash)"}'.", this);
        else Log.Warning($"Animator on '{Name}': parameter '{_controller!.Parameters[index].Name}' is a {_controller.Parameters[index].Type}, not a {type}.", this);
        return -1;
    }

    private void SetBoolOf(int i, bool value) { if (i >= 0) _bools[i] = value; }
    private bool GetBoolOf(int i) => i >= 0 && _bools[i];
    private void SetIntOf(int i, int value) { if (i >= 0) _ints[i] = value; }
    private int GetIntOf(int i) => i >= 0 ? _ints[i] : 0;
    private void SetFloatOf(int i, float value) { if (i >= 0) _floats[i] = value; }
    private float GetFloatOf(int i) => i >= 0 ? _floats[i] : 0f;
}
