/*
 * Tests HalperEngine's loading of text resources, its clean-up of cached assets, the clearing of
 * preferences and the list shuffle. UseTexts writes small files to a temporary folder and installs
 * an asset system over them, which the loading methods then read. That system is static, so
 * Dispose uninstalls it before the folder is deleted.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Prefs;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class HalperEngineTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly TempFolder _content = new();

    public void Dispose()
    {
        Assets.Use(null);
        _content.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Slashes in an address become underscores in the file name, so "lines/Ch1_a" is stored as
    /// lines_Ch1_a.txt. Addresses must still differ after that, or one text overwrites another.
    /// </summary>
    private void UseTexts(params (string Address, string Text)[] texts)
    {
        var entries = new List<AssetEntry>();
        foreach (var (address, text) in texts)
        {
            var file = address.Replace('/', '_') + ".txt";
            File.WriteAllText(Path.Combine(_content.Path, file), text);
            entries.Add(new AssetEntry(address, file, "text", [], default));
        }
        Assets.Use(new AssetSystem(new AssetCatalog(_content.Path, entries)));
    }

    [Fact]
    public void LoadResourcesLines_SplitsEachBreakOnce_DropsEmptyLines_FiltersByPrefix()
    {
        // "\r\n" is one break, while "\r\r" and "\n\n" enclose an empty line that is dropped. The
        // prefix ignores case, and the key is the last part of the address.
        UseTexts(("lines/Ch1_a", "one\r\ntwo\r\rthree\n\nfour"), ("lines/other", "x"), ("elsewhere/ch1_b", "y"));
        var all = HalperEngine.loadResourcesLines("lines", "ch1");
        Assert.Equal(["Ch1_a"], all.Keys);
        Assert.Equal(["one", "two", "three", "four"], all["Ch1_a"]);
        Assert.Equal(2, HalperEngine.loadResourcesLines("lines/", "").Count);
        var (name, lines) = HalperEngine.loadResourceLine("lines", "ch");
        Assert.Equal("Ch1_a", name);
        Assert.Equal(["one", "two", "three", "four"], lines!);
        Assert.Equal((null, null), HalperEngine.loadResourceLine("lines", "zz"));
    }

    [Fact]
    public void LoadResourcesLines_WhenTwoAssetsShareAName_Throws()
    {
        // Both addresses end in "same", and the result is keyed by that last part, so the second
        // one collides.
        UseTexts(("a/x/same", "1"), ("a/y/same", "2"));
        Assert.Throws<ArgumentException>(() => HalperEngine.loadResourcesLines("a", ""));
    }

    [Fact]
    public void LoadResources_WithoutAssetSystem_LogsAndGivesNone()
    {
        using var log = new LogRecorder();
        Assert.Empty(HalperEngine.loadResources<TextAsset>("lines"));
        Assert.Contains("no asset system", Assert.Single(log.Errors).Message);
    }

    [Fact]
    public void ClearGC_DropsUnreferencedAssets_WithOrWithoutAssetSystem()
    {
        HalperEngine.clearGC();
        UseTexts(("t/a", "a"));
        // The result is not kept, so the cache holds the one asset without any user until clearGC
        // drops it.
        HalperEngine.loadResources<TextAsset>("t");
        Assert.Equal(1, Assets.System.CachedCount);
        HalperEngine.clearGC();
        Assert.Equal(0, Assets.System.CachedCount);
    }

    [Fact]
    public void ClearPrefStore_DeletesAndSaves()
    {
        Preferences.SetInt("k", 3);
        Preferences.Save();
        HalperEngine.clearPrefStore();
        Assert.False(Preferences.HasKey("k"));
        // A new store reads the file again, which shows that the deletion reached the disk and not
        // only memory.
        Assert.False(new PreferenceStore(Preferences.DefaultPath).HasKey("k"));
    }

    [Fact]
    public void Shuffle_ReturnsTheSameListWithTheSameItems()
    {
        var one = new List<int> { 7 };
        Assert.Same(one, HalperEngine.shuffle(one));
        Assert.Equal([7], one);
        var many = Enumerable.Range(0, 50).ToList();
        // The order is random, so the items are sorted before comparing; this catches lost or
        // doubled ones.
        Assert.Equal(Enumerable.Range(0, 50), HalperEngine.shuffle(many).Order());
    }
}
