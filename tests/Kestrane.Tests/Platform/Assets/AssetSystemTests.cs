/*
 * Tests the AssetSystem against real files: asynchronous loads, typed and labelled requests,
 * release and unloading, atlas sprites, data types and the errors for bad input. The constructor
 * writes a small content folder and catalogue, then builds the system next to a test runtime.
 * Loads run on workers and their handles complete inside runtime frames, so tests step frames
 * through Finish before reading a result. GatedLoader holds a load open where the timing itself is
 * being tested.
 */
using System.Text.Json;
using Kestrane.Platform;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Rendering;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Assets;

public sealed class AssetSystemTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kst-assets-").FullName;
    private readonly Runtime _rt = TestRuntime.Start();
    private readonly AssetSystem _assets;

    public AssetSystemTests()
    {
        // The image is 4 × 2 pixels of four bytes, 32 in all, and byte i holds i × 7. The largest
        // is 217, so none wraps and a pixel byte can be checked by its index.
        File.WriteAllBytes(Path.Combine(_dir, "tile.png"), PngEncoder.Encode(4, 2, Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray()));
        File.WriteAllText(Path.Combine(_dir, "credits.txt"), "Thésée — Астерий");
        File.WriteAllText(Path.Combine(_dir, "tuning.json"), """{ "Speed": 2.5, "Label": "fast" }""");
        // Some entries are unusable on purpose: "broken" names a file that does not exist, and
        // "gated" has a kind whose loader only certain tests register. The catalogue must still
        // load, as those faults matter only on request. Several entries share tile.png under
        // different kinds.
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), """
        { "version": 1, "assets": [
          { "address": "tiles/a", "path": "tile.png", "kind": "texture", "labels": ["map"] },
          { "address": "tiles/a_sprite", "path": "tile.png", "kind": "sprite", "texture": "tiles/a", "rect": [2, 0, 2, 2], "pivot": [0, 0], "pixelsPerUnit": 2, "labels": ["map", "sprites"] },
          { "address": "credits", "path": "credits.txt", "kind": "text", "labels": ["text"] },
          { "address": "tuning", "path": "tuning.json", "kind": "data", "type": "Kestrane.Tests.Platform.Assets.AssetSystemTests+Tuning" },
          { "address": "broken", "path": "missing.png", "kind": "texture" },
          { "address": "gated", "path": "credits.txt", "kind": "gated" },
          { "address": "tiles/atlas", "path": "tile.png", "kind": "atlas", "pixelsPerUnit": 2, "sprites": { "left": { "rect": [0, 0, 2, 2] } } }
        ] }
        """);
        _assets = new AssetSystem(AssetCatalog.Load(Path.Combine(_dir, "catalog.json"), _dir));
        // The data loader is given this assembly to search, which is how the "tuning" entry finds
        // the nested Tuning class.
        _assets.RegisterLoader(new DataAssetLoader([typeof(AssetSystemTests).Assembly]));
    }

    public void Dispose()
    {
        _rt.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The defaults differ from the values in tuning.json, so a load that left the fields alone
    /// would be noticed.
    /// </summary>
    public sealed class Tuning
    {
        public float Speed = 1f;
        public string Label = "";
    }

    // Holds its load on a worker until opened.
    private sealed class GatedLoader : IAssetLoader
    {
        private readonly ManualResetEventSlim _open = new();

        public string Kind => "gated";

        public Type AssetType => typeof(string);

        public void Open() => _open.Set();

        public object Load(AssetEntry entry, AssetLoadContext context)
        {
            // The time limit keeps a test that fails before Open from blocking a worker for good.
            _open.Wait(TimeSpan.FromSeconds(30));
            return "opened";
        }
    }

    /// <summary>
    /// Steps frames rather than blocking, because a handle is completed by the frame loop on this
    /// same thread.
    /// </summary>
    private void Finish(AssetHandle handle) => _rt.StepUntilBackground(() => handle.IsDone);

    /// <summary>
    /// The handler is attached after the request and still sees completion, since the handle cannot
    /// finish before a frame runs.
    /// </summary>
    [Fact]
    public void SingleAsset_CompletesOnTheMainThread_InALaterFrame()
    {
        var main = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        var handle = _assets.LoadAssetAsync<Sprite>("tiles/a_sprite");
        handle.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.False(handle.IsDone);
        Finish(handle);

        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.Equal(main, completedOn);
        var sprite = handle.Result!;
        Assert.Equal(new RectangleF(2, 0, 2, 2), sprite.Rect);
        // The sprite is 2 pixels wide and high at 2 pixels per unit, so 1 by 1 in the world.
        Assert.Equal(new System.Numerics.Vector2(1, 1), sprite.WorldSize);
        Assert.Equal((4, 2), (sprite.Texture.Width, sprite.Texture.Height));
        // Index 1 is the second byte of the first pixel, written as 1 × 7.
        Assert.Equal(7, sprite.Texture.Pixels[1]);
    }

    /// <summary>
    /// The request is made under a different synchronization context, which counts what is posted
    /// to it. The finished load must queue on the runtime's own context and leave the requester's
    /// at zero.
    /// </summary>
    [Fact]
    public void ALoadEndingBetweenFrames_ComesBackThroughTheFrameLoop_NotThroughTheRequestersContext()
    {
        var gate = new GatedLoader();
        _assets.RegisterLoader(gate);
        var host = new ForwardingContext(_rt.Context);
        AssetHandle<string> handle;
        using (host.Enter()) handle = _assets.LoadAssetAsync<string>("gated");

        gate.Open();
        // Waits without running a frame, so the finished load stays queued and can be observed
        // before RunFrame delivers it.
        Assert.True(SpinWait.SpinUntil(() => _rt.Context.Pending > 0, 10_000));
        Assert.Equal(0, host.Posted);
        _rt.RunFrame(TestRuntime.Frame);
        Assert.Equal("opened", handle.Result);
    }

    /// <summary>
    /// Stepping by hand must wait in real time for a running load instead of letting game time
    /// pass, so results do not depend on how fast the machine is.
    /// </summary>
    [Fact]
    public void TheManualClock_StandsStillWhileALoadRunsOnAWorker()
    {
        var gate = new GatedLoader();
        _assets.RegisterLoader(gate);
        Kestrane.Platform.Assets.Assets.Use(_assets);
        try
        {
            var handle = _assets.LoadAssetAsync<string>("gated");
            // The timer fires on another thread, so the gate opens even while this one is held
            // inside StepFrames.
            using var opener = new Timer(_ => gate.Open(), null, 300, Timeout.Infinite);

            // One frame of game time: the load that took 300 ms of real time is in by its end.
            _rt.StepFrames(1, TestRuntime.Frame);

            Assert.Equal("opened", handle.Result);
        }
        finally
        {
            // The global facility outlives the test, so it is cleared even when an assertion
            // fails.
            Kestrane.Platform.Assets.Assets.Use(null);
        }
    }

    [Fact]
    public void TextAndDataAssets_Load()
    {
        var text = _assets.LoadAssetAsync<TextAsset>("credits");
        var data = _assets.LoadAssetAsync<Tuning>("tuning");
        Finish(text);
        Finish(data);
        // Accented and Cyrillic letters show that the file is decoded as UTF-8.
        Assert.Equal("Thésée — Астерий", text.Result!.Text);
        Assert.Equal((2.5f, "fast"), (data.Result!.Speed, data.Result.Label));
    }

    public sealed class OnlyTuningOfItsName
    {
        public float Speed = 1f;
    }

    public sealed class Twin
    {
        public float Speed = 1f;
    }

    /// <summary>
    /// Gives a second class the short name Twin, so that only a full name can tell the two apart.
    /// </summary>
    public static class Elsewhere
    {
        public sealed class Twin
        {
            public float Speed = 1f;
        }
    }

    /// <summary>
    /// The expected text is the full name of the class found or, where the lookup fails, the end of
    /// the error message. The ambiguous case must list both candidates.
    /// </summary>
    [Theory]
    [InlineData("Kestrane.Tests.Platform.Assets.AssetSystemTests+Twin", "Kestrane.Tests.Platform.Assets.AssetSystemTests+Twin")]
    [InlineData("OnlyTuningOfItsName", "Kestrane.Tests.Platform.Assets.AssetSystemTests+OnlyTuningOfItsName")]
    [InlineData("Twin", "'Twin' is ambiguous: Kestrane.Tests.Platform.Assets.AssetSystemTests+Twin, Kestrane.Tests.Platform.Assets.AssetSystemTests+Elsewhere+Twin.")]
    [InlineData("NoClassIsNamedSo", "no class named 'NoClassIsNamedSo'.")]
    public void ADataAssetsType_IsFoundByItsFullName_OrByAShortNameOnlyItHas(string type, string expected)
    {
        File.WriteAllText(Path.Combine(_dir, "speed.json"), """{ "Speed": 2.5 }""");
        File.WriteAllText(Path.Combine(_dir, "types.json"), $$"""
            { "version": 1, "assets": [ { "address": "tuning", "path": "speed.json", "kind": "data", "type": "{{type}}" } ] }
            """);
        var assets = new AssetSystem(AssetCatalog.Load(Path.Combine(_dir, "types.json"), _dir));
        assets.RegisterLoader(new DataAssetLoader([typeof(AssetSystemTests).Assembly]));
        // Repeats the load with a new system and loader, so a second launch must give the same
        // answer as the first, errors included.
        for (var launch = 0; launch < 2; launch++)
        {
            try
            {
                var value = assets.LoadNow("tuning");
                Assert.Equal(expected, value.GetType().FullName);
                Assert.Equal(2.5f, (float)value.GetType().GetField("Speed")!.GetValue(value)!);
            }
            catch (AssetLoadException ex)
            {
                Assert.EndsWith(expected, ex.Message);
            }
            assets = new AssetSystem(AssetCatalog.Load(Path.Combine(_dir, "types.json"), _dir));
            assets.RegisterLoader(new DataAssetLoader([typeof(AssetSystemTests).Assembly]));
        }
    }

    /// <summary>
    /// An unknown address and a missing file both end as a failed handle with a logged error, not
    /// as an exception at the call.
    /// </summary>
    [Theory]
    [InlineData("nowhere", "No asset has the address 'nowhere'")]
    [InlineData("broken", "missing.png")]
    public void BadAddressOrFile_FailsTheHandle_WithAnErrorNamingIt(string address, string expected)
    {
        using var log = new LogRecorder();
        var handle = _assets.LoadAssetAsync<Texture2D>(address);
        Finish(handle);

        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Contains(expected, handle.OperationException!.Message);
        Assert.Contains(log.Errors, e => e.Message.Contains(address));
    }

    [Fact]
    public void WrongType_FailsTheHandle()
    {
        using var log = new LogRecorder();
        var handle = _assets.LoadAssetAsync<Sprite>("credits");
        // Done straight after the request, with no frame run: the mismatch between a text entry
        // and Sprite is reported at once.
        Assert.True(handle.IsDone);
        Assert.IsType<InvalidCastException>(handle.OperationException);
    }

    /// <summary>
    /// The keys are labels, and an entry matching more than one of them appears once, as
    /// tiles/a_sprite does under both "map" and "sprites". The order follows the catalogue, so
    /// tiles/a comes first although "sprites" was asked first. The second request drops the sprite
    /// that also carries "map", because only textures were wanted.
    /// </summary>
    [Fact]
    public void KeyList_LoadsTheUnion_InCatalogueOrder_OfTheRequestedType()
    {
        var all = _assets.LoadAssetsAsync<object>(["sprites", "map", "text"]);
        var textures = _assets.LoadAssetsAsync<Texture2D>(["map"]);
        Finish(all);
        Finish(textures);

        Assert.Equal(["tiles/a", "tiles/a_sprite", "credits"], all.Result!.Select(a => a.ToString()!.Split(' ')[0]));
        Assert.Equal("tiles/a", Assert.Single(textures.Result!).Name);
    }

    /// <summary>
    /// Two handles share one texture. Releasing the first unloads nothing, as the second still
    /// holds it; after the second release one asset goes, and the next load makes a new object.
    /// </summary>
    [Fact]
    public void Release_ThenUnloadUnused_DropsOnlyAssetsNoHandleHolds()
    {
        var first = _assets.LoadAssetAsync<Texture2D>("tiles/a");
        var second = _assets.LoadAssetAsync<Texture2D>("tiles/a");
        Finish(first);
        Finish(second);
        var texture = first.Result;
        Assert.Same(texture, second.Result);

        _assets.Release(first);
        Assert.False(first.IsValid);
        Assert.Equal(0, _assets.UnloadUnusedAssets());
        _assets.Release(second);
        Assert.Equal(1, _assets.UnloadUnusedAssets(collect: true));

        var again = _assets.LoadAssetAsync<Texture2D>("tiles/a");
        Finish(again);
        Assert.NotSame(texture, again.Result);
    }

    /// <summary>
    /// Brackets pick a sprite out of an atlas; "left" is 2 pixels wide at 2 per unit, so 1 unit.
    /// Throws matches the exact exception type, so a missing sprite or atlas must be told apart
    /// from an address that exists but is no atlas.
    /// </summary>
    [Fact]
    public void LoadNow_OfAtlasBracketName_GivesThatSpriteOfTheAtlas_AndSaysWhatIsWrongOtherwise()
    {
        var sprite = Assert.IsType<Sprite>(_assets.LoadNow("tiles/atlas[left]"));
        Assert.Equal(("left", 1f), (sprite.Name, sprite.WorldSize.X));
        Assert.Contains("has no sprite 'right'", Assert.Throws<AssetNotFoundException>(() => _assets.LoadNow("tiles/atlas[right]")).Message);
        Assert.Contains("is not an atlas", Assert.Throws<AssetLoadException>(() => _assets.LoadNow("credits[left]")).Message);
        Assert.Throws<AssetNotFoundException>(() => _assets.LoadNow("nowhere[left]"));
    }

    /// <summary>
    /// A default handle belongs to no request: reading it throws, while releasing it only logs a
    /// warning.
    /// </summary>
    [Fact]
    public void InvalidHandle_RefusesReads_AndReleaseWarns()
    {
        using var log = new LogRecorder();
        AssetHandle invalid = default;
        Assert.False(invalid.IsValid);
        Assert.Throws<InvalidOperationException>(() => invalid.Status);
        _assets.Release(invalid);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void AssetReference_HoldsOneRequestAtATime()
    {
        Kestrane.Platform.Assets.Assets.Use(_assets);
        try
        {
            using var log = new LogRecorder();
            var reference = new AssetReference("credits");
            var handle = reference.LoadAssetAsync<TextAsset>();
            // The second request is refused with an invalid handle and a logged error, and the
            // first carries on undisturbed. ReleaseAsset then clears the stored handle.
            Assert.False(reference.LoadAssetAsync<TextAsset>().IsValid);
            Assert.Single(log.Errors);
            Finish(handle);
            Assert.IsType<TextAsset>(reference.Asset);
            reference.ReleaseAsset();
            Assert.False(reference.OperationHandle.IsValid);
        }
        finally
        {
            Kestrane.Platform.Assets.Assets.Use(null);
        }
    }

    /// <summary>
    /// One exception must report all three faults. An entry is named by its index, plus its address
    /// if it has one, and the repeated 'a' is noticed even though the first entry using it is
    /// faulty itself.
    /// </summary>
    [Fact]
    public void Catalogue_ListsEveryFault()
    {
        var path = Path.Combine(_dir, "bad.json");
        File.WriteAllText(path, """{ "assets": [ { "address": "a", "kind": "texture" }, { "path": "x" }, { "address": "a", "path": "y", "kind": "text" } ] }""");
        var ex = Assert.Throws<AssetLoadException>(() => AssetCatalog.Load(path, _dir));
        Assert.Contains("assets[0] ('a'): missing \"path\"", ex.Message);
        Assert.Contains("assets[1]: missing \"address\"", ex.Message);
        Assert.Contains("address 'a' is listed twice", ex.Message);
    }

    /// <summary>
    /// The catalogue is built in memory with a path that climbs out of the folder. The refusal
    /// comes from the load, as a failed handle, and not from building the catalogue or the system.
    /// </summary>
    [Fact]
    public void PathLeavingTheContentFolder_IsRefused()
    {
        var catalog = new AssetCatalog(_dir, [new AssetEntry("evil", "../../etc/passwd", "text", [], default)]);
        var system = new AssetSystem(catalog);
        using var log = new LogRecorder();
        var handle = system.LoadAssetAsync<TextAsset>("evil");
        Finish(handle);
        Assert.Contains("leaves the content folder", handle.OperationException!.Message);
    }
}
