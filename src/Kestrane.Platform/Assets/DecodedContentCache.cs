using System.Security.Cryptography;

namespace Kestrane.Platform.Assets;

/// <summary>
/// Decoded file contents kept for the process's later loads, found by the bytes of the file they came from (a hash of
/// its content, so a file replaced by other bytes, anywhere, decodes again, and a copy of a file finds its original's
/// decoding). Kept data is never written after it is stored: each load builds its own objects over it, copying it where
/// the object lets its holder write. A decoding that fails is not kept. Off until <see cref="Enable"/>: a process that
/// launches the game many times (the tests) decodes each sound and picture once; the game itself launches once a process
/// and keeps no second copy. The least recently used contents go when the kept bytes pass the capacity.
/// </summary>
public static class DecodedContentCache
{
    private sealed record Kept(string Key, object Value, long Bytes);

    private static readonly object Lock = new();
    private static readonly Dictionary<string, LinkedListNode<Kept>> Entries = new(StringComparer.Ordinal);
    private static readonly LinkedList<Kept> ByUse = new();
    private static long _capacity;
    private static long _held;
    private static long _hits;
    private static long _misses;

    /// <summary>Whether decoded contents are kept.</summary>
    public static bool IsEnabled => Volatile.Read(ref _capacity) > 0;

    /// <summary>The bytes of decoded data kept now.</summary>
    public static long HeldBytes { get { lock (Lock) return _held; } }

    /// <summary>Loads that found their decoding kept, since the cache was enabled.</summary>
    public static long Hits => Interlocked.Read(ref _hits);

    /// <summary>Loads that decoded their file, since the cache was enabled.</summary>
    public static long Misses => Interlocked.Read(ref _misses);

    /// <summary>Keeps decoded contents from now on, up to <paramref name="capacityBytes"/> of decoded data.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When the capacity is not positive.</exception>
    public static void Enable(long capacityBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacityBytes);
        lock (Lock)
        {
            _capacity = capacityBytes;
            Trim();
        }
    }

    /// <summary>Keeps nothing from now on and lets go of what was kept.</summary>
    public static void Disable()
    {
        lock (Lock)
        {
            _capacity = 0;
            Entries.Clear();
            ByUse.Clear();
            _held = 0;
            Interlocked.Exchange(ref _hits, 0);
            Interlocked.Exchange(ref _misses, 0);
        }
    }

    /// <summary>The decoding of <paramref name="source"/> as <paramref name="kind"/> names it: the kept one, else what
    /// <paramref name="decode"/> gives, kept when the cache is on. The caller must not write into what it gets.</summary>
    internal static T GetOrDecode<T>(string kind, ReadOnlySpan<byte> source, Func<T> decode, Func<T, long> bytesOf) where T : class
    {
        if (!IsEnabled) return decode();
        var key = KeyOf(kind, source);
        lock (Lock)
        {
            if (Entries.TryGetValue(key, out var node) && node.Value.Value is T found)
            {
                ByUse.Remove(node);
                ByUse.AddFirst(node);
                Interlocked.Increment(ref _hits);
                return found;
            }
        }
        Interlocked.Increment(ref _misses);
        var value = decode();
        var bytes = Math.Max(1, bytesOf(value));
        lock (Lock)
        {
            // Another load of the same bytes may have kept its decoding meanwhile; it stays.
            if (_capacity <= 0 || bytes > _capacity || Entries.ContainsKey(key)) return value;
            Entries[key] = ByUse.AddFirst(new Kept(key, value, bytes));
            _held += bytes;
            Trim();
        }
        return value;
    }

    private static string KeyOf(string kind, ReadOnlySpan<byte> source)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(source, hash);
        return $"{kind}:{source.Length}:{Convert.ToHexString(hash)}";
    }

    private static void Trim()
    {
        while (_held > _capacity && ByUse.Last is { } last)
        {
            ByUse.RemoveLast();
            Entries.Remove(last.Value.Key);
            _held -= last.Value.Bytes;
        }
    }
}
