/*
 * Stands in for asset loading: both load methods go through Add, which records a Request in call
 * order and hands back a handle on its operation without finishing it. A test takes the request
 * from Requests or Last and drives it with Progress, Succeed or Fail. Release marks that same
 * operation, so the request also shows whether its handle was given back. Disposing sets the
 * current provider to null and does not restore an earlier one.
 */
using Kestrane.Platform.Assets;

namespace Kestrane.Tests.Support;

/// <summary>
/// A scripted asset facility: each request becomes a <see cref="Request"/> whose progress and end the test sets between
/// frames. Installed as the current facility while alive.
/// </summary>
public sealed class ScriptedAssets : IAssetProvider, IDisposable
{
    public sealed class Request
    {
        internal Request(string description, IReadOnlyList<string> keys, Type type)
        {
            Keys = keys;
            Type = type;
            Operation = new AssetOperation(description, keys);
        }

        internal AssetOperation Operation { get; }

        public IReadOnlyList<string> Keys { get; }

        /// <summary>
        /// The element type for a multi-key load: LoadAssetsAsync of T records T, not IList of T.
        /// </summary>
        public Type Type { get; }

        public AssetHandle Handle => new(Operation);

        public bool Released => Operation.Released;

        public Request Progress(float percent)
        {
            Operation.PercentComplete = percent;
            return this;
        }

        public void Succeed(object? result) => Operation.Succeed(result);

        public void Fail(Exception error) => Operation.Fail(error);
    }

    private readonly List<Request> _requests = [];

    public ScriptedAssets() => Assets.Use(this);

    public IReadOnlyList<Request> Requests => _requests;

    /// <summary>
    /// Throws while no request has been made.
    /// </summary>
    public Request Last => _requests[^1];

    public int Releases { get; private set; }

    /// <summary>Called at each release, before the handle is marked released.</summary>
    public Action<AssetHandle>? Releasing { get; set; }

    public AssetHandle<T> LoadAssetAsync<T>(string address) => Add(address, [address], typeof(T)).Handle.Convert<T>();

    public AssetHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable<string> keys)
    {
        // Copied once, so a lazy sequence is not enumerated again for the description and the
        // recorded keys.
        var list = keys.ToList();
        return Add($"keys [{string.Join(", ", list)}]", list, typeof(T)).Handle.Convert<IList<T>>();
    }

    public void Release(AssetHandle handle)
    {
        var op = handle.Operation ?? throw new InvalidOperationException("Release of the invalid handle.");
        if (op.Released) throw new InvalidOperationException($"Second release of {op.Description}.");
        // Runs before the state changes: if the callback throws, the operation stays unreleased
        // and the release is not counted.
        Releasing?.Invoke(handle);
        op.Released = true;
        Releases++;
    }

    public int UnloadUnusedAssets(bool collect = false) => 0;

    public void Dispose() => Assets.Use(null);

    private Request Add(string description, IReadOnlyList<string> keys, Type type)
    {
        var request = new Request(description, keys, type);
        _requests.Add(request);
        return request;
    }
}
