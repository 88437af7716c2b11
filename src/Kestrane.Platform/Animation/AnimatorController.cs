namespace Kestrane.Platform.Animation;

/// <summary>An animation state machine authored as a data file (asset kind "animator"): parameters and layers of states.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, IReadOnlyList<AnimatorControllerParameter> parameters, IReadOnlyList<AnimatorControllerLayer> layers)
    {
        if (layers.Count == 0) throw new ArgumentException($"Animator controller '{name}' needs at least one layer.", nameof(layers));
        Name = name;
        Parameters = parameters;
        Layers = layers;
        AnimationClips = [.. layers.SelectMany(l => l.States).Select(s => s.Clip).Distinct()];
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorControllerParameter> Parameters { get; }
    public IReadOnlyList<AnimatorControllerLayer> Layers { get; }

    /// <summary>Every clip its states play, once each, in state order.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips { get; }

    /// <summary>The index of a parameter by name, or -1.</summary>
    public int ParameterIndex(string name)
    {
        for (var i = 0; i < Parameters.Count; i++) if (Parameters[i].Name == name) return i;
        return -1;
    }

    /// <summary>The index of a parameter by name hash, or -1.</summary>
    public int ParameterIndex(int hash)
    {
        for (var i = 0; i < Parameters.Count; i++) if (Parameters[i].NameHash == hash) return i;
        return -1;
    }

    public override string ToString() => Name;
}
