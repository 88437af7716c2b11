using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map.Points;

/// <summary>Marks a teleport destination of a map teleport event.</summary>
public class MapTeleportGate : Behaviour
{
}
