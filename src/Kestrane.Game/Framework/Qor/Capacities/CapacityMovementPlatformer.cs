namespace qor.capacities;

/// <summary>The movement of platform games: the base movement as it stands.</summary>
public class CapacityMovementPlatformer : CapacityMovement
{
}
