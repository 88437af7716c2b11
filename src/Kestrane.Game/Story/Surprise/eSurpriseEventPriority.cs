namespace Kestrane.Game.Story.Surprise;

/// <summary>The priority of a pool of surprise sections.</summary>
public enum eSurpriseEventPriority
{
    LOW = 0,
    MEDIUM = 1,
    HIGH = 2,
}
