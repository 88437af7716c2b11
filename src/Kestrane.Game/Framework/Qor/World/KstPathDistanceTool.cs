using System.Numerics;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Scenes;

namespace qor.world;

/// <summary>An editor tool marking its position and <see cref="destination"/> (there is no gizmo pass here: it only
/// keeps the two points).</summary>
public class KstPathDistanceTool : Behaviour
{
    public Vector3 destination;
    public NavMeshAgent? navMeshAgent;
}
