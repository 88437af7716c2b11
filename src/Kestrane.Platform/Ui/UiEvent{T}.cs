using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Ui;

/// <summary>A list of listeners taking one value. A listener that throws is logged and the others still run.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds a listener (the same one twice is called twice).</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes one registration of the listener; nothing when it is not registered.</summary>
    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var copy = new List<Action<T>>(_listeners);
        copy.RemoveAt(i);
        _listeners = [.. copy];
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls the listeners in the order they were added. Listeners added or removed meanwhile take effect next time.</summary>
    public void Invoke(T value)
    {
        foreach (var listener in _listeners)
        {
            try { listener(value); }
            catch (Exception ex) { Log.Exception(ex, listener.Target); }
        }
    }
}
