/*
 * Builds throwaway animation content for tests in a temporary folder. File, Png, Entry and Asset
 * put files on disk and collect catalogue entries as JSON text, and nothing is loaded until Assets
 * is read. That first read joins the entries into catalog.json and builds an AssetSystem over it,
 * which later reads share. A further Entry drops the shared system, so the next read writes a new
 * catalogue.
 */
using Kestrane.Platform;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Imaging;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Animation;

/// <summary>A content folder written by a test (files and catalogue entries), an asset system over it and a runtime.</summary>
internal sealed class AnimationContent : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _entries = [];
    private AssetSystem? _assets;

    /// <summary>With <paramref name="runtime"/> false, the caller runs its own runtime and <see cref="Runtime"/> is null.</summary>
    public AnimationContent(bool runtime = true)
    {
        Runtime = runtime ? Runtime.Start(new RuntimeOptions()) : null!;
        Png("red.png", 2, 2, 255, 0, 0);
        Png("blue.png", 2, 2, 0, 0, 255);
        Entry("""{ "address": "sprites/red", "path": "red.png", "kind": "sprite" }""");
        Entry("""{ "address": "sprites/blue", "path": "blue.png", "kind": "sprite" }""");
    }

    public Runtime Runtime { get; }

    public string Root => _folder.Path;

    public void File(string path, string text)
    {
        var full = _folder.Combine(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The full name is needed because the File method above hides the System.IO type.
        System.IO.File.WriteAllText(full, text);
    }

    public void Png(string path, int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        // Four bytes a pixel with alpha fixed at 255, so a 2 by 2 image is 16 bytes of one opaque
        // colour.
        for (var i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255; }
        var full = _folder.Combine(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, PngEncoder.Encode(width, height, rgba));
    }

    public void Entry(string json)
    {
        _entries.Add(json);
        // Without this reset, an entry added after the first read of Assets would never reach
        // catalog.json.
        _assets = null;
    }

    /// <summary>Adds a file and its catalogue entry.</summary>
    public void Asset(string address, string kind, string json)
    {
        var path = address + ".json";
        File(path, json);
        Entry($$"""{ "address": "{{address}}", "path": "{{path}}", "kind": "{{kind}}" }""");
    }

    public AssetSystem Assets
    {
        get
        {
            if (_assets is not null) return _assets;
            File("catalog.json", $$"""{ "version": 1, "assets": [{{string.Join(",\n", _entries)}}] }""");
            return _assets = new AssetSystem(AssetCatalog.Load(_folder.Combine("catalog.json"), _folder.Path));
        }
    }

    public T Load<T>(string address) => (T)Assets.LoadNow(address);

    public void Dispose()
    {
        // Runtime is null when the constructor was given false, hence the null check despite the
        // non-nullable type.
        Runtime?.Dispose();
        _folder.Dispose();
    }
}
