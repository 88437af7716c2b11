namespace Kestrane.Platform.Assets;

/// <summary>What a loader may use: the content folder and the other assets (a sprite loads its texture).</summary>
public sealed class AssetLoadContext
{
    private readonly Func<string, object> _loadDependency;

    internal AssetLoadContext(string contentRoot, Func<string, object> loadDependency)
    {
        ContentRoot = contentRoot;
        _loadDependency = loadDependency;
    }

    /// <summary>The content folder.</summary>
    public string ContentRoot { get; }

    /// <summary>The full path of an entry's file; the file must lie inside the content folder.</summary>
    /// <exception cref="AssetLoadException">When the path leaves the content folder.</exception>
    public string Resolve(AssetEntry entry)
    {
        var root = Path.GetFullPath(ContentRoot);
        var full = Path.GetFullPath(Path.Combine(root, entry.FilePath));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new AssetLoadException($"Asset '{entry.Address}': path '{entry.FilePath}' leaves the content folder.");
        return full;
    }

    /// <summary>Reads an entry's file.</summary>
    /// <exception cref="AssetLoadException">When the file is missing or unreadable.</exception>
    public byte[] ReadBytes(AssetEntry entry)
    {
        var path = Resolve(entry);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException($"Asset '{entry.Address}': cannot read '{path}': {ex.Message}", ex);
        }
    }

    /// <summary>Loads (or takes from the cache) another asset by address, on this worker thread.</summary>
    public object LoadDependency(string address) => _loadDependency(address);
}
