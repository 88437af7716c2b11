using System.Runtime.CompilerServices;

namespace Kestrane.Platform.Audio;

/// <summary>
/// A tree of groups with volumes in decibels and optional low-pass filters, exposed parameters and snapshots.
/// The main thread reads and writes parameters (<see cref="GetFloat"/>, <see cref="SetFloat"/>) and starts snapshot
/// transitions; the rendering thread applies them block by block, ramping gains across each block. A value set from
/// code overrides the snapshots until <see cref="ClearFloat"/>.
/// </summary>
public sealed class AudioMixer
{
    private readonly AudioMixerGroup[] _groups;
    private readonly int[] _processOrder;
    private readonly Dictionary<string, int> _exposed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerSnapshot> _snapshotsByName = new(StringComparer.Ordinal);
    private readonly AudioMixerSnapshot[] _snapshots;

    // Parameters: per group a volume (index 2g) and a cutoff (2g+1, used when the group has a filter).
    private readonly float[] _defaults;
    private readonly float[] _override;
    private readonly int[] _overridden;
    private readonly float[] _snapshotValue;

    // Transition request (main thread writes the fields, then the sequence).
    private AudioMixerSnapshot? _requestedSnapshot;
    private float _requestedSeconds;
    private int _requestSequence;

    // Rendering state, owned by the rendering thread.
    private int _seenSequence;
    private readonly float[] _transitionFrom;
    private float[]? _transitionTo;
    private long _transitionFrames;
    private long _transitionElapsed;
    private readonly float[][] _buffers;
    private readonly float[] _lastGain;
    private readonly LowPassFilter?[] _filters;
    private int _blockFrames;

    /// <summary>Builds a mixer from its definition.</summary>
    /// <exception cref="InvalidDataException">When the tree is not a single tree with unique names, or a snapshot or exposed name is wrong.</exception>
    public AudioMixer(string name, AudioMixerDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        Name = name ?? throw new ArgumentNullException(nameof(name));
        var defs = definition.Groups;
        if (defs.Count == 0) throw new InvalidDataException($"Mixer '{name}' has no group.");
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < defs.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(defs[i].Name)) throw new InvalidDataException($"Mixer '{name}': group {i} has no name.");
            if (!byName.TryAdd(defs[i].Name, i)) throw new InvalidDataException($"Mixer '{name}': two groups are named '{defs[i].Name}'.");
        }
        var roots = defs.Where(d => d.Parent is null).ToList();
        if (roots.Count != 1) throw new InvalidDataException($"Mixer '{name}' needs exactly one group without a parent (the master); it has {roots.Count}.");

        _groups = new AudioMixerGroup[defs.Count];
        var depth = new int[defs.Count];
        for (var i = 0; i < defs.Count; i++) Build(i, new HashSet<int>());

        int Build(int i, HashSet<int> visiting)
        {
            if (_groups[i] is not null) return depth[i];
            if (!visiting.Add(i)) throw new InvalidDataException($"Mixer '{name}': group '{defs[i].Name}' is its own ancestor.");
            AudioMixerGroup? parent = null;
            if (defs[i].Parent is { } parentName)
            {
                if (!byName.TryGetValue(parentName, out var p)) throw new InvalidDataException($"Mixer '{name}': group '{defs[i].Name}' has an unknown parent '{parentName}'.");
                depth[i] = Build(p, visiting) + 1;
                parent = _groups[p];
            }
            _groups[i] = new AudioMixerGroup(this, i, defs[i].Name, parent);
            return depth[i];
        }

        Master = _groups[byName[roots[0].Name]];
        _processOrder = [.. Enumerable.Range(0, defs.Count).OrderByDescending(i => depth[i])];

        var count = 2 * defs.Count;
        _defaults = new float[count];
        _filters = new LowPassFilter?[defs.Count];
        for (var i = 0; i < defs.Count; i++)
        {
            _defaults[2 * i] = defs[i].Volume;
            _defaults[2 * i + 1] = defs[i].LowPassCutoff ?? AudioFormat.SampleRate / 2f;
            if (defs[i].LowPassCutoff is not null) _filters[i] = new LowPassFilter();
            if (defs[i].ExposeVolume is { } v) Expose(v, 2 * i);
            if (defs[i].ExposeLowPassCutoff is { } c)
            {
                if (_filters[i] is null) throw new InvalidDataException($"Mixer '{name}': group '{defs[i].Name}' exposes a cutoff but has no low-pass filter.");
                Expose(c, 2 * i + 1);
            }
        }

        void Expose(string exposedName, int parameter)
        {
            if (!_exposed.TryAdd(exposedName, parameter)) throw new InvalidDataException($"Mixer '{name}': the name '{exposedName}' is exposed twice.");
        }

        _snapshots = new AudioMixerSnapshot[definition.Snapshots.Count];
        for (var s = 0; s < _snapshots.Length; s++)
        {
            var def = definition.Snapshots[s];
            var values = (float[])_defaults.Clone();
            foreach (var (key, value) in def.Values)
                values[ResolveSnapshotKey(key, def.Name, byName)] = value;
            _snapshots[s] = new AudioMixerSnapshot(this, s, def.Name, values);
            if (!_snapshotsByName.TryAdd(def.Name, _snapshots[s])) throw new InvalidDataException($"Mixer '{name}': two snapshots are named '{def.Name}'.");
        }

        _override = new float[count];
        _overridden = new int[count];
        _transitionFrom = new float[count];
        if (definition.StartSnapshot is { } start)
        {
            if (!_snapshotsByName.TryGetValue(start, out var startSnapshot)) throw new InvalidDataException($"Mixer '{name}': the start snapshot '{start}' does not exist.");
            _snapshotValue = (float[])startSnapshot.Values.Clone();
        }
        else _snapshotValue = (float[])_defaults.Clone();

        _buffers = new float[defs.Count][];
        _lastGain = new float[defs.Count];
        for (var i = 0; i < defs.Count; i++)
        {
            _buffers[i] = new float[AudioFormat.MaxBlockFrames * AudioFormat.Channels];
            _lastGain[i] = Decibels.ToGain(_snapshotValue[2 * i]);
        }
    }

    /// <summary>The mixer's name (the asset address for loaded mixers).</summary>
    public string Name { get; }

    /// <summary>The group without a parent.</summary>
    public AudioMixerGroup Master { get; }

    /// <summary>Every group, in authored order.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Every snapshot, in authored order.</summary>
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;

    /// <summary>The exposed parameter names.</summary>
    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>The snapshot of that name, or null.</summary>
    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshotsByName.GetValueOrDefault(name);

    /// <summary>The groups whose path from the master contains <paramref name="subPath"/> (ordinal, case-insensitive); every group for "".</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
        => [.. _groups.Where(g => g.Path.Contains(subPath ?? "", StringComparison.OrdinalIgnoreCase))];

    /// <summary>The group of that name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name) => Array.Find(_groups, g => g.Name == name);

    /// <summary>Reads an exposed parameter: the value code set, else the snapshots' current value. Returns whether the name exists.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (!_exposed.TryGetValue(name, out var p))
        {
            value = 0f;
            return false;
        }
        value = Volatile.Read(ref _overridden[p]) != 0 ? Volatile.Read(ref _override[p]) : Volatile.Read(ref _snapshotValue[p]);
        return true;
    }

    /// <summary>Sets an exposed parameter (decibels for volumes, hertz for cutoffs); it then ignores snapshots until cleared.
    /// Returns whether the name exists. Main thread only.</summary>
    /// <exception cref="InvalidOperationException">When called off the running game's main thread.</exception>
    public bool SetFloat(string name, float value)
    {
        AudioEngine.RequireMainThread();
        if (!_exposed.TryGetValue(name, out var p) || !float.IsFinite(value)) return false;
        Volatile.Write(ref _override[p], value);
        Volatile.Write(ref _overridden[p], 1);
        return true;
    }

    /// <summary>Gives an exposed parameter back to the snapshots. Returns whether the name exists.</summary>
    /// <exception cref="InvalidOperationException">When called off the running game's main thread.</exception>
    public bool ClearFloat(string name)
    {
        AudioEngine.RequireMainThread();
        if (!_exposed.TryGetValue(name, out var p)) return false;
        Volatile.Write(ref _overridden[p], 0);
        return true;
    }

    internal void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        AudioEngine.RequireMainThread();
        Volatile.Write(ref _requestedSnapshot, snapshot);
        Volatile.Write(ref _requestedSeconds, float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f);
        Interlocked.Increment(ref _requestSequence);
    }

    /// <summary>The snapshot transition in progress or finished last, read by the rendering thread; for tools.</summary>
    internal bool IsTransitioning => _transitionTo is not null && _transitionElapsed < _transitionFrames;

    // ---- Rendering thread ----

    internal float[] GroupBuffer(int group) => _buffers[group];

    internal void BeginBlock(int frames)
    {
        _blockFrames = frames;
        var sequence = Volatile.Read(ref _requestSequence);
        if (sequence != _seenSequence)
        {
            _seenSequence = sequence;
            var snapshot = Volatile.Read(ref _requestedSnapshot);
            if (snapshot is not null)
            {
                Array.Copy(_snapshotValue, _transitionFrom, _snapshotValue.Length);
                _transitionTo = snapshot.Values;
                _transitionFrames = (long)(Volatile.Read(ref _requestedSeconds) * AudioFormat.SampleRate);
                _transitionElapsed = 0;
            }
        }
        if (_transitionTo is { } to && _transitionElapsed <= _transitionFrames)
        {
            _transitionElapsed += frames;
            var t = _transitionFrames <= 0 ? 1f : Math.Min(1f, _transitionElapsed / (float)_transitionFrames);
            for (var p = 0; p < to.Length; p++)
                Volatile.Write(ref _snapshotValue[p], _transitionFrom[p] + (to[p] - _transitionFrom[p]) * t);
            if (t >= 1f) _transitionElapsed = _transitionFrames + 1;
        }
        var samples = frames * AudioFormat.Channels;
        foreach (var buffer in _buffers) Array.Clear(buffer, 0, samples);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Value(int p) => Volatile.Read(ref _overridden[p]) != 0 ? Volatile.Read(ref _override[p]) : _snapshotValue[p];

    internal void EndBlock(Span<float> output)
    {
        var samples = _blockFrames * AudioFormat.Channels;
        foreach (var g in _processOrder)
        {
            var buffer = _buffers[g].AsSpan(0, samples);
            if (_filters[g] is { } filter)
            {
                filter.SetCutoff(Value(2 * g + 1));
                filter.Process(buffer);
            }
            var gain = Decibels.ToGain(Value(2 * g));
            var target = _groups[g].Parent is { } parent ? _buffers[parent.Index].AsSpan(0, samples) : output[..samples];
            MixRamp(buffer, target, _lastGain[g], gain, _blockFrames);
            _lastGain[g] = gain;
        }
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> with a gain ramping from <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal static void MixRamp(ReadOnlySpan<float> source, Span<float> target, float from, float to, int frames)
    {
        if (from == to)
        {
            if (to == 0f) return;
            for (var i = 0; i < frames * 2; i++) target[i] += source[i] * to;
            return;
        }
        var step = (to - from) / frames;
        var gain = from;
        for (var i = 0; i < frames; i++)
        {
            gain += step;
            target[2 * i] += source[2 * i] * gain;
            target[2 * i + 1] += source[2 * i + 1] * gain;
        }
    }

    private int ResolveSnapshotKey(string key, string snapshot, Dictionary<string, int> groupsByName)
    {
        if (_exposed.TryGetValue(key, out var p)) return p;
        var slash = key.LastIndexOf('/');
        if (slash > 0 && groupsByName.TryGetValue(key[..slash], out var g))
        {
            switch (key[(slash + 1)..])
            {
                case "volume": return 2 * g;
                case "cutoff" when _filters[g] is not null: return 2 * g + 1;
            }
        }
        throw new InvalidDataException($"Mixer '{Name}': snapshot '{snapshot}' sets '{key}', which is neither an exposed name nor \"group/volume\" or \"group/cutoff\" of a group with a filter.");
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
