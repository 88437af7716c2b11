using System.Runtime.CompilerServices;

namespace Kestrane.Platform.Assets;

/// <summary>
/// A request for one asset or a list of them. The default value is the invalid handle: it refers to no request.
/// A valid handle must be given back with <see cref="Assets.Release(AssetHandle)"/> when its assets are no longer needed.
/// </summary>
public readonly struct AssetHandle : IEquatable<AssetHandle>
{
    private readonly AssetOperation? _op;

    internal AssetHandle(AssetOperation op) => _op = op;

    internal AssetOperation? Operation => _op;

    /// <summary>True while the handle refers to a request that was not released.</summary>
    public bool IsValid => _op is not null && !_op.Released;

    /// <summary>Whether the request has ended.</summary>
    public bool IsDone => Op.IsDone;

    /// <summary>How it ended; <see cref="AssetStatus.None"/> until then.</summary>
    public AssetStatus Status => Op.Status;

    /// <summary>From 0 to 1.</summary>
    public float PercentComplete => Op.PercentComplete;

    /// <summary>The error a failed request ended with, or null.</summary>
    public Exception? OperationException => Op.Error;

    /// <summary>The asset, or the list of assets; null until it succeeded.</summary>
    public object? Result => Op.Result;

    /// <summary>What was asked for, for logs.</summary>
    public string Description => Op.Description;

    /// <summary>Completes with the result; faults with the request's error.</summary>
    public Task<object?> Task => Op.Task;

    /// <summary>Raised once when the request ends; subscribing after that calls back at once.</summary>
    public event Action<AssetHandle> Completed
    {
        add => Op.Completed += value;
        remove => Op.Completed -= value;
    }

    /// <summary>The typed view of this handle; the invalid handle stays invalid.</summary>
    public AssetHandle<T> Convert<T>() => _op is null ? default : new AssetHandle<T>(_op);

    /// <summary>Awaits the request.</summary>
    public TaskAwaiter<object?> GetAwaiter() => Op.Task.GetAwaiter();

    private AssetOperation Op => IsValid ? _op! : throw new InvalidOperationException(_op is null
        ? "This asset handle is invalid: it refers to no request."
        : $"The asset handle for {_op.Description} was released.");

    /// <inheritdoc />
    public bool Equals(AssetHandle other) => ReferenceEquals(_op, other._op);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is AssetHandle h && Equals(h);

    /// <inheritdoc />
    public override int GetHashCode() => _op?.GetHashCode() ?? 0;

    /// <summary>Same request.</summary>
    public static bool operator ==(AssetHandle a, AssetHandle b) => a.Equals(b);

    /// <summary>Different requests.</summary>
    public static bool operator !=(AssetHandle a, AssetHandle b) => !a.Equals(b);
}
