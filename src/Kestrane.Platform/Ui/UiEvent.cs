using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Ui;

/// <summary>A list of parameterless listeners. A listener that throws is logged and the others still run.</summary>
public class UiEvent
{
    private Action[] _listeners = [];

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds a listener (the same one twice is called twice).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes one registration of the listener; nothing when it is not registered.</summary>
    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var copy = new List<Action>(_listeners);
        copy.RemoveAt(i);
        _listeners = [.. copy];
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls the listeners in the order they were added. Listeners added or removed meanwhile take effect next time.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try { listener(); }
            catch (Exception ex) { Log.Exception(ex, listener.Target); }
        }
    }
}
