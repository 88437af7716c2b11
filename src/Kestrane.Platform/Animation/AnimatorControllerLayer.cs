namespace Kestrane.Platform.Animation;

/// <summary>A layer of a controller: its states, the one it starts in, and its transitions in the order tested
/// (those from any state first).</summary>
public sealed class AnimatorControllerLayer
{
    public required string Name { get; init; }
    public required AnimatorState[] States { get; init; }
    public required int DefaultState { get; init; }
    public required AnimatorStateTransition[] Transitions { get; init; }

    /// <summary>The index of a state by name or full path, or -1.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < States.Length; i++)
            if (States[i].Name == name || States[i].FullPath == name) return i;
        return -1;
    }

    /// <summary>The index of a state by name hash or full path hash, or -1.</summary>
    public int IndexOf(int hash)
    {
        for (var i = 0; i < States.Length; i++)
            if (States[i].NameHash == hash || States[i].FullPathHash == hash) return i;
        return -1;
    }
}
