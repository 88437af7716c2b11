using Kestrane.Game.Map.Points;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Playthrough;

/// <summary>Sits beside a trigger of the map (a point's enter radius, a ladder's end) and counts the avatar's entries,
/// as the game's own trigger sees them.</summary>
public sealed class EntryProbe : Behaviour, ITriggerListener
{
    public int Entries { get; private set; }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Avatar")) Entries++;
    }

    /// <summary>The probe on the enter radius of <paramref name="point"/>, added on first use.</summary>
    public static EntryProbe On(MapProximityObject point)
        => On((point.GameObject.GetComponentsInChildren<MapProximityObjectEnterRadius>(true).FirstOrDefault()
            ?? throw new PlaythroughFailure($"{point.Name} has no enter radius")).GameObject);

    /// <summary>The probe on the trigger object <paramref name="trigger"/>, added on first use.</summary>
    public static EntryProbe On(GameObject trigger) => trigger.GetComponent<EntryProbe>() ?? trigger.AddComponent<EntryProbe>();
}
