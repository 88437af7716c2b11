namespace qor.arena;

/// <summary>A lane of a lane-runner arena.</summary>
public class ArenaLane : ArenaObject
{
}
