namespace qor.logic;

/// <summary>The process-wide registry of named logic events.</summary>
public static class LogicEvents
{
    public static readonly Dictionary<string, LogicEvent?> events = [];

    /// <summary>Stores <paramref name="newEvent"/> unless the name is taken; returns what the name holds.</summary>
    public static LogicEvent? createEvent(string name, LogicEvent newEvent)
    {
        events.TryAdd(name, newEvent);
        return events[name];
    }

    /// <summary>Reserves a free name with an empty entry; returns the entry when it is a <typeparamref name="T"/>.</summary>
    public static T? createEvent<T>(string name) where T : LogicEvent
    {
        events.TryAdd(name, null);
        return events[name] as T;
    }
}
