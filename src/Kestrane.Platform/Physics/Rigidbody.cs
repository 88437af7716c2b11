using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Physics;

/// <summary>
/// Marks the colliders on its object and below it as one moving body. Bodies are kinematic: they move only where their
/// transform is put, and their colliders get trigger events against trigger volumes (and their own triggers against any collider).
/// </summary>
public sealed class Rigidbody : Component
{
}
