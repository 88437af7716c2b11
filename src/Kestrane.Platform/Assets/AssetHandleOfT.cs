using System.Runtime.CompilerServices;

namespace Kestrane.Platform.Assets;

/// <summary>The typed view of an <see cref="AssetHandle"/>: its result is a <typeparamref name="T"/>.</summary>
public readonly struct AssetHandle<T> : IEquatable<AssetHandle<T>>
{
    private readonly AssetOperation? _op;

    internal AssetHandle(AssetOperation op) => _op = op;

    /// <summary>The untyped view.</summary>
    public AssetHandle Untyped => _op is null ? default : new AssetHandle(_op);

    /// <summary>True while the handle refers to a request that was not released.</summary>
    public bool IsValid => Untyped.IsValid;

    /// <summary>Whether the request has ended.</summary>
    public bool IsDone => Untyped.IsDone;

    /// <summary>How it ended.</summary>
    public AssetStatus Status => Untyped.Status;

    /// <summary>From 0 to 1.</summary>
    public float PercentComplete => Untyped.PercentComplete;

    /// <summary>The error a failed request ended with, or null.</summary>
    public Exception? OperationException => Untyped.OperationException;

    /// <summary>The result, or the default value until it succeeded.</summary>
    /// <exception cref="InvalidCastException">When the result is not a <typeparamref name="T"/>.</exception>
    public T? Result => Untyped.Result is null ? default : (T)Untyped.Result;

    /// <summary>Raised once when the request ends.</summary>
    public event Action<AssetHandle> Completed
    {
        add => Untyped.Completed += value;
        remove => Untyped.Completed -= value;
    }

    /// <summary>Awaits the request and gives its typed result.</summary>
    public async Task<T?> AsTask()
    {
        var result = await Untyped.Task;
        return result is null ? default : (T)result;
    }

    /// <summary>Awaits the request.</summary>
    public TaskAwaiter<T?> GetAwaiter() => AsTask().GetAwaiter();

    /// <summary>Converts to the untyped view.</summary>
    public static implicit operator AssetHandle(AssetHandle<T> handle) => handle.Untyped;

    /// <inheritdoc />
    public bool Equals(AssetHandle<T> other) => ReferenceEquals(_op, other._op);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is AssetHandle<T> h && Equals(h);

    /// <inheritdoc />
    public override int GetHashCode() => _op?.GetHashCode() ?? 0;

    /// <summary>Same request.</summary>
    public static bool operator ==(AssetHandle<T> a, AssetHandle<T> b) => a.Equals(b);

    /// <summary>Different requests.</summary>
    public static bool operator !=(AssetHandle<T> a, AssetHandle<T> b) => !a.Equals(b);
}
