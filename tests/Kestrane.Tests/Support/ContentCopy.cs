using System.Text.Json.Nodes;

namespace Kestrane.Tests.Support;

/// <summary>A copy of the repository's content whose files link to the originals until a test replaces one; the game is
/// pointed at it to play over damaged content.</summary>
public sealed class ContentCopy : IDisposable
{
    private readonly TempFolder _root = new();

    public ContentCopy()
    {
        var source = RepositoryContent.Folder;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.CreateSymbolicLink(target, file);
        }
    }

    public string Folder => _root.Combine("content");

    /// <summary>Every file of the content, relative to its folder with '/' separators, in name order.</summary>
    public static IReadOnlyList<string> Files { get; } = Directory.EnumerateFiles(RepositoryContent.Folder, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(RepositoryContent.Folder, f).Replace('\\', '/'))
        .Order(StringComparer.Ordinal)
        .ToList();

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    /// <summary>The original bytes of a content file.</summary>
    public static byte[] Original(string relative) => File.ReadAllBytes(Path.Combine(RepositoryContent.Folder, relative));

    public void Write(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        File.Delete(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Delete(string relative) => File.Delete(PathOf(relative));

    /// <summary>Rewrites the catalogue entry of <paramref name="address"/>; a null result removes it.</summary>
    public void EditCatalogEntry(string address, Func<JsonObject, JsonObject?> edit)
    {
        var catalog = JsonNode.Parse(File.ReadAllText(PathOf("catalog.json")))!.AsObject();
        var assets = catalog["assets"]!.AsArray();
        var index = assets.Select((a, i) => (a, i)).Single(e => (string?)e.a!["address"] == address).i;
        var entry = assets[index]!.AsObject();
        assets.RemoveAt(index);
        if (edit(entry) is { } changed) assets.Insert(index, changed);
        Write("catalog.json", catalog.ToJsonString());
    }

    /// <summary>Rewrites a JSON content file.</summary>
    public void EditJson(string relative, Action<JsonNode> edit)
    {
        var document = JsonNode.Parse(File.ReadAllText(PathOf(relative)))!;
        edit(document);
        Write(relative, document.ToJsonString());
    }

    public void Dispose() => _root.Dispose();
}
