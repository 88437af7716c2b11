using Kestrane.Platform.Scenes;

/// <summary>Marks a teleport destination of a map teleport event.</summary>
public class MapTeleportGate : Behaviour
{
}
