namespace Kestrane.Platform.Animation;

/// <summary>A move from one state (or any state) to another, when every condition holds and, with an exit time,
/// once the source state's normalized time has reached it.</summary>
public sealed class AnimatorStateTransition
{
    /// <summary>Index of the source state in its layer, or -1 for any state.</summary>
    public required int From { get; init; }
    /// <summary>Index of the destination state in its layer.</summary>
    public required int To { get; init; }
    public required AnimatorCondition[] Conditions { get; init; }
    public bool HasExitTime { get; init; }
    /// <summary>Normalized time of the source state.</summary>
    public float ExitTime { get; init; }
    /// <summary>Cross-fade seconds (0 for a cut).</summary>
    public float Duration { get; init; }
    /// <summary>For a transition from any state: whether it may start the state it leads to again while that state is current.</summary>
    public bool CanTransitionToSelf { get; init; }
}
