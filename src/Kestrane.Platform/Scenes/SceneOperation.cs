namespace Kestrane.Platform.Scenes;

/// <summary>A scene load or unload in progress. It completes on a later frame than the one that asked for it.</summary>
public sealed class SceneOperation
{
    private Action<SceneOperation>? _completed;

    internal SceneOperation(string sceneName, bool isLoad)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
    }

    /// <summary>The scene's name.</summary>
    public string SceneName { get; }

    /// <summary>True for a load, false for an unload.</summary>
    public bool IsLoad { get; }

    /// <summary>True once the operation has finished (successfully or not).</summary>
    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; internal set; }

    /// <summary>The fault that ended the operation, or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The scene, once loaded.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The source's preparation running on a worker, when the load waits for one.</summary>
    internal Task<object>? Preparation { get; set; }

    /// <summary>Raised once when the operation is done; subscribing afterwards calls back at once.</summary>
    public event Action<SceneOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish(Exception? error)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
