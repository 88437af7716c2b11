using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map.Points;

/// <summary>A change of the chapter map carried by a passage or reaction point.</summary>
public abstract class MapEvent : Behaviour
{
    public eMapEventTriggers trigger;
    public string condition = "";

    public string Condition => condition;

    public abstract void launchEvent(MapProximityObject caller, IReadOnlyDictionary<string, object?>? args);

    /// <summary>Whether the event is re-applied when the chapter loads.</summary>
    public abstract bool mustInitOnLoad();
}
