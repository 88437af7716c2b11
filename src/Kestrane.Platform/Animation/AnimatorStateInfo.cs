namespace Kestrane.Platform.Animation;

/// <summary>What a layer plays: the state's names and hashes, its normalized time (growing past 1 over loops or after
/// the end), the clip's length in seconds, and whether it loops. The default value means no state.</summary>
public readonly record struct AnimatorStateInfo(string Name, string FullPath, int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>Whether the state has that name or full path ("Layer.State").</summary>
    public bool IsName(string name) => Name is not null && (Name == name || FullPath == name);
}
