/*
 * Holds the shared state behind the handles of one request. Succeed and Fail both go through
 * Finish, which stores the outcome, completes the task for awaiting code and then calls the
 * Completed subscribers. Setting Released makes every handle on the operation invalid.
 */
namespace Kestrane.Platform.Assets;

/// <summary>The state of one request; handles are views of it.</summary>
internal sealed class AssetOperation
{
    /// <summary>
    /// Asynchronous continuations keep awaiting code from running inside Finish, ahead of the
    /// Completed handlers.
    /// </summary>
    private readonly TaskCompletionSource<object?> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<AssetHandle>? _completed;

    public AssetOperation(string description, IReadOnlyList<string> addresses)
    {
        Description = description;
        Addresses = addresses;
    }

    public string Description { get; }
    public IReadOnlyList<string> Addresses { get; }
    public AssetStatus Status { get; private set; }
    public bool IsDone { get; private set; }
    public float PercentComplete { get; set; }
    public Exception? Error { get; private set; }
    public object? Result { get; private set; }
    public bool Released { get; set; }
    public Task<object?> Task => _tcs.Task;

    public event Action<AssetHandle> Completed
    {
        add
        {
            // After the end nothing would raise the event again, so a late subscriber is called
            // immediately and not stored.
            if (IsDone) value(new AssetHandle(this));
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public void Succeed(object? result) => Finish(AssetStatus.Succeeded, result, null);

    public void Fail(Exception error) => Finish(AssetStatus.Failed, null, error);

    private void Finish(AssetStatus status, object? result, Exception? error)
    {
        Status = status;
        Result = result;
        Error = error;
        PercentComplete = 1f;
        IsDone = true;
        // The state is set before this, so awaiting code sees the final status and result.
        if (error is null) _tcs.TrySetResult(result);
        else _tcs.TrySetException(error);
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        try { handlers(new AssetHandle(this)); }
        catch (Exception ex) { Logging.Log.Exception(ex); }
    }
}
