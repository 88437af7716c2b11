namespace Kestrane.Platform.Navigation;

/// <summary>How far a computed path goes.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    Complete,

    /// <summary>The target cannot be reached: the path ends at the reachable mesh point nearest to it.</summary>
    Partial,

    /// <summary>No path: the start or the target is not on the mesh.</summary>
    Invalid,
}
