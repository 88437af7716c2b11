namespace Kestrane.Game.DebugTools;

/// <summary>Development phase of a build.</summary>
public enum BuildPhase
{
    none = 0,
    φ = 1,
    α = 2,
    β = 3,
    Ω = 4,
}
