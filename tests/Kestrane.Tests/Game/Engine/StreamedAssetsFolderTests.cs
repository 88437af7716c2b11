/*
 * Writes a small catalogue and one PNG to a temporary folder, loads them through the asset system,
 * and checks label loading, reloading, failure reports and atlas sprites. The constructor installs
 * that system as the global Assets for each test, and Dispose takes it out again. Tests hand their
 * load tasks to the Await helpers, which step the harness runtime until the task completes. The
 * log recorder collects the reports by which holder failures are checked.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.Media;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Rendering;
using Kestrane.Tests.Support;
using static Kestrane.Game.Engine.KstAddressables;

namespace Kestrane.Tests.Game.Engine;

// The streamed-asset layer and its holders over the real asset system and a small content folder.
public sealed class StreamedAssetsFolderTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly GameHarness _harness = new();
    private readonly LogRecorder _log = new();
    private readonly FrameContext _context;
    private readonly AssetSystem _system;

    public StreamedAssetsFolderTests()
    {
        Directory.CreateDirectory(_content.Combine("media"));
        // Four by two pixels at four bytes each need 32 bytes, and the largest value, 31 × 5 =
        // 155, still fits a byte.
        var pixels = Enumerable.Range(0, 32).Select(i => (byte)(i * 5)).ToArray();
        File.WriteAllBytes(_content.Combine("media", "a.png"), PngEncoder.Encode(4, 2, pixels));
        // Address b stands before a so that catalogue order differs from alphabetical order. The
        // file media/none.png is never written, which is what makes portraits/broken fail to load.
        File.WriteAllText(_content.Combine("catalog.json"), """
        { "version": 1, "assets": [
          { "address": "media/ppo1/b", "path": "media/a.png", "kind": "sprite", "labels": ["ppo1"] },
          { "address": "media/ppo1/a", "path": "media/a.png", "kind": "sprite", "rect": [0, 0, 2, 2], "labels": ["ppo1"] },
          { "address": "media/raw", "path": "media/a.png", "kind": "texture" },
          { "address": "ui/icons", "path": "media/a.png", "kind": "atlas", "sprites": { "left": { "rect": [0, 0, 2, 2] }, "right": { "rect": [2, 0, 2, 2] } } },
          { "address": "portraits/broken", "path": "media/none.png", "kind": "sprite" }
        ] }
        """);
        _system = new AssetSystem(AssetCatalog.Load(_content.Combine("catalog.json"), _content.Path));
        Assets.Use(_system);
        _context = new FrameContext(_harness.Runtime);
    }

    public void Dispose()
    {
        // Tears down in the reverse order of creation: the global system is unset before the
        // harness goes, and the content folder is deleted last.
        _context.Dispose();
        Assets.Use(null);
        _log.Dispose();
        _harness.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Reading Result rethrows a failed load as an AggregateException, so a test that expects
    /// success stops here.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        _harness.Runtime.StepUntilBackground(() => task.IsCompleted);
        return task.Result;
    }

    /// <summary>
    /// Does not look at the outcome, so a faulted task passes through quietly and the caller can
    /// inspect its exception.
    /// </summary>
    private void Await(Task task) => _harness.Runtime.StepUntilBackground(() => task.IsCompleted);

    [Fact]
    public void MediaOfALabel_AreFiledInCatalogueOrder_AndReleasedForUnloading()
    {
        var atlas = new DialogMediaChapterAtlas();
        var (loaded, loading) = (new Ref<bool>(false), new Ref<bool>(false));
        var handle = Await(loadAsyncMediaAssets(new[] { "ppo1" }, "ppo1", loaded, loading, atlas));

        Assert.True(handle.IsValid);
        // Both entries cut their sprite from the same PNG, so the names show that sprites are
        // called by address and not by file.
        Assert.Equal(new[] { "media/ppo1/b", "media/ppo1/a" }, atlas.Illustrations.Select(s => s.Name));
        Assert.True(loaded.Value);
        unloadAssets("ppo1", loaded.Value, handle);
        // The count equals the two entries that carry the label, both free once unloadAssets has
        // released the handle.
        Assert.Equal(2, _system.UnloadUnusedAssets());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void TextureAmongMedia_IsRefusedByName_AfterTheSpritesBeforeIt()
    {
        var atlas = new DialogMediaChapterAtlas();
        // Declared as a plain Task to pick the Await overload that ignores the outcome; the
        // generic one would throw before the message is checked.
        Task task = loadAsyncMediaAssets(new[] { "media/ppo1/a", "media/raw" }, "ppo1", new(false), new(false), atlas);
        Await(task);
        Assert.Equal("Cannot 'save' texture media/raw to media atlas, should be 'Sprite'!", task.Exception!.InnerException!.Message);
        // The sprite listed before the texture was already filed when the refusal came, and it
        // stays in the atlas.
        Assert.Single(atlas.Illustrations);
    }

    [Fact]
    public void SpriteHolder_LoadsReleasesAndReloads_AFailedReferenceCanTryAgain()
    {
        var holder = new SpriteAsync { assetRef = new AssetReferenceSprite("media/ppo1/a") };
        Await(holder.loadAssetAsync("a"));
        Assert.Equal(new RectangleF(0, 0, 2, 2), holder.Asset!.Rect);
        holder.unloadAsset("a");
        Await(holder.loadAssetAsync("a"));
        Assert.True(holder.IsAssetLoaded);

        var broken = new SpriteAsync { assetRef = new AssetReferenceSprite("portraits/broken") };
        Await(broken.loadAssetAsync("broken portrait"));
        Assert.False(broken.IsAssetLoaded);
        Await(broken.loadAssetAsync("broken portrait"));
        // Two attempts must leave two reports. A holder that still counted itself as loading after
        // the first failure would turn the second call away with the "already loaded or loading"
        // message instead.
        var reports = _log.Errors.Where(e => e.Message.Contains("Couldn't load broken portrait", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, reports.Count);
        Assert.All(reports, r => Assert.Contains("\nstatus: Failed\nException? True\nExceptionDetail: Kestrane.Platform.Assets.AssetLoadException", r.Message));
        Assert.DoesNotContain(_log.Errors, e => e.Message.Contains("already loaded or loading", StringComparison.Ordinal));
    }

    [Fact]
    public void AtlasedSprites_LoadOneOrSeveralSpritesOfAnAtlas()
    {
        var one = new AtlasedSpriteAsync { assetRef = new AssetReferenceAtlasedSprite("ui/icons", "right") };
        Await(one.loadAssetAsync("right icon"));
        Assert.Equal(new RectangleF(2, 0, 2, 2), one.Asset!.Rect);

        // The references name right before left, the reverse of the catalogue, so the result shows
        // that sprites follow the order of the references.
        var both = new AtlasedSpritesAsync
        {
            spritesRefs = [new AssetReferenceAtlasedSprite("ui/icons", "right"), new AssetReferenceAtlasedSprite("ui/icons", "left")],
        };
        Assert.Null(both.Sprites);
        var called = false;
        Await(both.loadSpritesAsync("icons", () => called = true));
        Assert.True(called);
        Assert.Equal(new[] { "right", "left" }, both.Sprites!.Select(s => s.Name));
        both.unloadAssets("icons");
        Assert.False(both.IsSpritesLoaded);
        Assert.Null(both.Sprites);

        // Here the atlas itself exists and only the sprite name is unknown; the asset stays null
        // and the error names both.
        var missing = new AtlasedSpriteAsync { assetRef = new AssetReferenceAtlasedSprite("ui/icons", "up") };
        Await(missing.loadAssetAsync("up icon"));
        Assert.Null(missing.Asset);
        Assert.Contains(_log.Errors, e => e.Message.Contains("Atlas 'ui/icons' has no sprite 'up'.", StringComparison.Ordinal));
    }
}
