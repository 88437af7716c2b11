using Kestrane.Platform.Scenes;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Assets;

/// <summary>
/// Loads catalogue assets: reading and decoding run on worker threads, completion comes back to the main thread
/// through the frame loop. Loaded assets are cached and counted per request; <see cref="UnloadUnusedAssets"/>
/// drops those no valid handle holds. A request never throws into its caller: a bad key or file fails the handle.
/// </summary>
public sealed class AssetSystem : IAssetProvider
{
    private sealed class Cached
    {
        public required Task<object> Load;
        public int Requests;
    }

    private readonly Dictionary<string, IAssetLoader> _loaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Cached> _cache = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly AssetLoadContext _context;
    private readonly Action _returnQueued;
    private int _returning;

    /// <summary>An asset system over a catalogue, with the built-in loaders (texture, sprite, atlas, text, font, audio, mixer).</summary>
    public AssetSystem(AssetCatalog catalog)
    {
        Catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        _context = new AssetLoadContext(catalog.ContentRoot, LoadDependency);
        _returnQueued = () => Interlocked.Decrement(ref _returning);
        RegisterLoader(new TextureLoader());
        RegisterLoader(new SpriteLoader());
        RegisterLoader(new SpriteAtlasLoader());
        RegisterLoader(new TextAssetLoader());
        RegisterLoader(new FontLoader());
        RegisterLoader(new Animation.AnimationClipLoader());
        RegisterLoader(new Animation.AnimatorControllerLoader());
        RegisterLoader(new Video.VideoClipLoader());
        RegisterLoader(new Timeline.TimelineAssetLoader());
        RegisterLoader(new Audio.AudioClipLoader());
        RegisterLoader(new Audio.AudioMixerLoader());
        RegisterLoader(new ObjectTemplateLoader([]));
        RegisterLoader(new MaterialLoader());
    }

    /// <summary>The catalogue.</summary>
    public AssetCatalog Catalog { get; }

    /// <summary>Number of assets in the cache (loaded or loading).</summary>
    public int CachedCount { get { lock (_lock) return _cache.Count; } }

    /// <summary>Loads still running on worker threads, a clip's decoding among them, and requests whose loads ended there
    /// but have not yet queued their return to the frame loop (a manual clock waits for them to keep runs repeatable).</summary>
    internal int RunningLoads
    {
        get
        {
            lock (_lock)
            {
                var running = Volatile.Read(ref _returning);
                foreach (var c in _cache.Values)
                    if (!c.Load.IsCompleted || (c.Load.IsCompletedSuccessfully && c.Load.Result is Audio.AudioClip { IsDecoding: true })) running++;
                return running;
            }
        }
    }

    /// <summary>Adds or replaces the loader of a kind.</summary>
    public void RegisterLoader(IAssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (_lock) _loaders[loader.Kind] = loader;
    }

    /// <summary>Requests one asset by address, as a <typeparamref name="T"/>. An address "atlas[name]" that is not itself in the
    /// catalogue designates the sprite "name" of the atlas "atlas".</summary>
    public AssetHandle<T> LoadAssetAsync<T>(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!TryDesignate(address, out var item))
        {
            var op = new AssetOperation($"'{address}'", [address]);
            FailNow(op, new AssetNotFoundException($"No asset has the address '{address}' in the catalogue of '{Catalog.ContentRoot}'."));
            return new AssetHandle<T>(op);
        }
        var request = new AssetOperation($"'{address}'", [item.Entry.Address]);
        if (!IsKindOf<T>(item, out var why))
        {
            FailNow(request, new InvalidCastException($"Asset '{address}' {why}."));
            return new AssetHandle<T>(request);
        }
        Track(request, [item], list: false, typeof(T)).Forget();
        return new AssetHandle<T>(request);
    }

    /// <summary>Requests every asset that any of the keys designates (by address, "atlas[name]" sprite address or label), in
    /// catalogue order, as a list of <typeparamref name="T"/>; entries of other types are left out. Fails when the keys
    /// designate nothing of that type.</summary>
    public AssetHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var keyList = keys.ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var items = new List<Designation>();
        foreach (var key in keyList)
        {
            var designated = Catalog.Designated(key).Select(e => new Designation(e, null)).ToList();
            if (designated.Count == 0 && TryDesignate(key, out var sub)) designated.Add(sub);
            if (designated.Count == 0) Log.Warning($"Asset key '{key}' designates no asset.");
            foreach (var d in designated)
                if (IsKindOf<T>(d, out _) && seen.Add(d.Key)) items.Add(d);
        }
        items = items.OrderBy(d => IndexOf(d.Entry)).ToList();
        var op = new AssetOperation($"keys [{string.Join(", ", keyList)}]", items.Select(d => d.Entry.Address).ToList());
        if (items.Count == 0)
        {
            FailNow(op, new AssetNotFoundException($"The keys [{string.Join(", ", keyList)}] designate no asset of type {typeof(T).Name}."));
            return new AssetHandle<IList<T>>(op);
        }
        Track(op, items, list: true, typeof(T)).Forget();
        return new AssetHandle<IList<T>>(op);
    }

    /// <summary>Gives a handle back; its assets may then be unloaded. Releasing an invalid or released handle logs a warning.</summary>
    public void Release(AssetHandle handle)
    {
        var op = handle.Operation;
        if (op is null || op.Released)
        {
            Log.Warning(op is null ? "Release of an invalid asset handle ignored." : $"Asset handle for {op.Description} was already released.");
            return;
        }
        op.Released = true;
        List<ObjectTemplateDocument>? templates = null;
        lock (_lock)
        {
            foreach (var address in op.Addresses)
            {
                if (!_cache.TryGetValue(address, out var c) || c.Requests <= 0) continue;
                c.Requests--;
                // A template goes with its last handle; the next request builds it again.
                if (c.Requests == 0 && c.Load.IsCompletedSuccessfully && c.Load.Result is ObjectTemplateDocument template)
                {
                    _cache.Remove(address);
                    (templates ??= []).Add(template);
                }
            }
        }
        if (templates is not null) foreach (var template in templates) template.Dispose();
    }

    /// <summary>Drops every cached asset that no valid handle holds; with <paramref name="collect"/>, forces a garbage collection too.
    /// Returns how many assets were dropped.</summary>
    public int UnloadUnusedAssets(bool collect = false)
    {
        var dropped = 0;
        lock (_lock)
        {
            foreach (var (address, c) in _cache.ToArray())
            {
                if (c.Requests > 0 || !c.Load.IsCompleted) continue;
                _cache.Remove(address);
                if (c.Load.IsCompletedSuccessfully && c.Load.Result is IDisposable d) d.Dispose();
                dropped++;
            }
        }
        if (collect) CollectAndGiveBack();
        return dropped;
    }

    /// <summary>A full collection whose freed memory goes back to the system (what dropped assets or a burst of loads
    /// leave): the large-object heap is compacted too, and the freed segments are given back rather than kept for later
    /// allocations.</summary>
    public static void CollectAndGiveBack()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        CompactAndGiveBack();
    }

    /// <summary>One compacting full collection whose freed memory goes back to the system, for garbage that needs no
    /// finalizer run first (the buffers a burst of decoding leaves): about half the pause of <see cref="CollectAndGiveBack"/>.
    /// Nothing else collects it while no frame allocates.</summary>
    public static void CompactAndGiveBack()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Starts loading the assets at <paramref name="addresses"/> (unknown ones are passed over) on worker threads;
    /// the task ends when they are all loaded or failed. Not counted as requests: a later <see cref="LoadNow"/> finds them
    /// ready, and its caller reports any fault. Safe on any thread.</summary>
    public Task Preload(IEnumerable<string> addresses)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        var loads = new List<Task>();
        lock (_lock)
        {
            foreach (var address in addresses)
                if (TryDesignate(address, out var item)) loads.Add(GetOrStart(item.Entry).Load);
        }
        // Faults are reported where the asset is used.
        return Task.WhenAll(loads).ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Loads an asset at once on the calling thread (scene documents that name assets directly), or with
    /// "atlas[name]" one sprite of an atlas. Not counted as a request.</summary>
    /// <exception cref="AssetNotFoundException">When the address is unknown.</exception>
    /// <exception cref="AssetLoadException">When the file is bad.</exception>
    public object LoadNow(string address)
    {
        // "atlas[name]" that is not itself an address: the named sprite of that atlas.
        if (!Catalog.TryGet(address, out _) && TryDesignate(address, out var part) && part.SubObject is { } spriteName)
        {
            var atlas = LoadDependency(part.Entry.Address) as SpriteAtlas
                ?? throw new AssetLoadException($"Asset '{part.Entry.Address}' is not an atlas, so '{address}' names nothing.");
            return atlas.GetSprite(spriteName)
                ?? throw new AssetNotFoundException($"The atlas '{part.Entry.Address}' has no sprite '{spriteName}'.");
        }
        var asset = LoadDependency(address);
        if (asset is Audio.AudioClip { IsAudioDataLoaded: false } clip) _buildClips?.Add(clip);
        return asset is ObjectTemplateDocument template ? template.Root(this) : asset;
    }

    private int IndexOf(AssetEntry e)
    {
        var list = Catalog.Entries;
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], e)) return i;
        return int.MaxValue;
    }

    // One asset a request asks for: a catalogue entry, or one named sprite of an atlas entry.
    private readonly record struct Designation(AssetEntry Entry, string? SubObject)
    {
        public string Key => SubObject is null ? Entry.Address : $"{Entry.Address}[{SubObject}]";
    }

    private bool TryDesignate(string address, out Designation item)
    {
        if (Catalog.TryGet(address, out var entry))
        {
            item = new Designation(entry, null);
            return true;
        }
        var open = address.IndexOf('[');
        if (open > 0 && address.Length > open + 2 && address[^1] == ']' && Catalog.TryGet(address[..open], out entry))
        {
            item = new Designation(entry, address[(open + 1)..^1]);
            return true;
        }
        item = default;
        return false;
    }

    private bool IsKindOf<T>(Designation item, out string why)
    {
        var entry = item.Entry;
        IAssetLoader? loader;
        lock (_lock) _loaders.TryGetValue(entry.Kind, out loader);
        if (loader is null)
        {
            why = $"has kind '{entry.Kind}', which no loader handles";
            return typeof(T) == typeof(object) && item.SubObject is null;
        }
        Type type;
        try
        {
            type = loader.GetAssetType(entry);
        }
        catch (AssetLoadException ex)
        {
            why = "cannot be typed: " + ex.Message;
            return false;
        }
        if (item.SubObject is not null)
        {
            if (!typeof(SpriteAtlas).IsAssignableFrom(type))
            {
                why = $"names a part of '{entry.Address}', a {type.Name}; only atlases have named parts";
                return false;
            }
            type = typeof(Sprite);
        }
        why = $"is a {type.Name}, not a {typeof(T).Name}";
        return typeof(T).IsAssignableFrom(type);
    }

    // Back on the frame loop after work on a worker (counted in _returning): the count drops once the return is queued, or
    // at once when the work ended on the loop's own thread.
    private MainThreadAwaitable BackToTheLoop(FrameSynchronizationContext? loop)
    {
        var back = new MainThreadAwaitable(loop, _returnQueued);
        if (back.IsCompleted) _returnQueued();
        return back;
    }

    private static void FailNow(AssetOperation op, Exception error)
    {
        Log.Error($"Asset request for {op.Description} failed: {error.Message}");
        op.Fail(error);
    }

    // Runs on the frame loop's main thread whenever a runtime runs: a load's completion comes back through the loop's own
    // queue, never through the context of whoever asked (a host that stopped stepping would wait for it for ever).
    private async Task Track(AssetOperation op, List<Designation> items, bool list, Type itemType)
    {
        var loop = Runtime.Current?.Context;
        var loads = new List<Task<object>>(items.Count);
        lock (_lock)
        {
            foreach (var item in items)
            {
                var c = GetOrStart(item.Entry);
                c.Requests++;
                loads.Add(c.Load);
            }
        }
        var results = list ? (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType))! : null;
        object? single = null;
        for (var i = 0; i < loads.Count; i++)
        {
            try
            {
                Interlocked.Increment(ref _returning);
                try
                {
                    // A request asks for a clip to play soon: a deferred one is decoded before the request completes.
                    if (await loads[i].ConfigureAwait(false) is Audio.AudioClip clip) await clip.LoadAudioData().ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // Reported below, on the main thread.
                }
                await BackToTheLoop(loop);
                var value = await loads[i];
                if (value is Audio.AudioClip { LoadError: { } decodeError }) throw decodeError;
                if (value is ObjectTemplateDocument template)
                {
                    var (root, clips) = await BuildOnMainThread(template);
                    // What a requested template plays is decoded before the request completes, as a requested clip is.
                    if (clips.Count > 0)
                    {
                        Interlocked.Increment(ref _returning);
                        await Task.WhenAll(clips.Select(c => c.LoadAudioData())).ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
                        await BackToTheLoop(loop);
                    }
                    value = root;
                }
                if (items[i].SubObject is { } name)
                    value = (value as SpriteAtlas)?.GetSprite(name)
                        ?? throw new AssetNotFoundException($"Atlas '{items[i].Entry.Address}' has no sprite '{name}'.");
                if (list) results!.Add(value);
                else single = value;
                op.PercentComplete = (i + 1f) / loads.Count;
            }
            catch (Exception ex)
            {
                if (loads[i].IsFaulted || (loads[i].IsCompletedSuccessfully && loads[i].Result is Audio.AudioClip { LoadError: not null })) Forget(items[i].Entry.Address, loads[i]);
                Log.Error($"Asset request for {op.Description} failed: {ex.Message}");
                op.Fail(ex);
                return;
            }
        }
        op.Succeed(list ? results : single);
    }

    // Templates are objects: they are built on the frame loop's thread when a runtime runs, else on the caller's. The
    // build also gives the clips it took that are not decoded yet.
    private Task<(GameObject Root, List<Audio.AudioClip> Clips)> BuildOnMainThread(ObjectTemplateDocument template)
    {
        var runtime = Runtime.Current;
        if (runtime is null || Environment.CurrentManagedThreadId == runtime.MainThreadId) return Task.FromResult(BuildCollectingClips(template));
        var done = new TaskCompletionSource<(GameObject, List<Audio.AudioClip>)>(TaskCreationOptions.RunContinuationsAsynchronously);
        runtime.Context.Post(_ =>
        {
            try { done.TrySetResult(BuildCollectingClips(template)); }
            catch (Exception ex) { done.TrySetException(ex); }
        }, null);
        return done.Task;
    }

    [ThreadStatic] private static List<Audio.AudioClip>? _buildClips;

    private (GameObject, List<Audio.AudioClip>) BuildCollectingClips(ObjectTemplateDocument template)
    {
        var outer = _buildClips;
        var clips = _buildClips = [];
        try
        {
            return (template.Root(this), clips);
        }
        finally
        {
            _buildClips = outer;
        }
    }

    // A failed load leaves the cache so that the next request tries the file again.
    private void Forget(string address, Task<object> load)
    {
        lock (_lock)
        {
            if (_cache.TryGetValue(address, out var c) && c.Load == load) _cache.Remove(address);
        }
    }

    private Cached GetOrStart(AssetEntry entry)
    {
        if (_cache.TryGetValue(entry.Address, out var c)) return c;
        if (!_loaders.TryGetValue(entry.Kind, out var loader))
        {
            c = new Cached { Load = Task.FromException<object>(new AssetLoadException($"Asset '{entry.Address}' has kind '{entry.Kind}', which no loader handles.")) };
        }
        else
        {
            c = new Cached { Load = Task.Run(() => RunLoader(loader, entry)) };
        }
        _cache[entry.Address] = c;
        return c;
    }

    private object RunLoader(IAssetLoader loader, AssetEntry entry)
    {
        try
        {
            return loader.Load(entry, _context);
        }
        catch (AssetLoadException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new AssetLoadException($"Asset '{entry.Address}' ({entry.FilePath}) could not be loaded: {ex.Message}", ex);
        }
    }

    private object LoadDependency(string address)
    {
        if (!Catalog.TryGet(address, out var entry))
            throw new AssetNotFoundException($"No asset has the address '{address}' in the catalogue of '{Catalog.ContentRoot}'.");
        Task<object> load;
        lock (_lock) load = GetOrStart(entry).Load;
        try
        {
            return load.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            Forget(address, load);
            throw;
        }
    }
}
