using Kestrane.Platform;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Scenes;

/// <summary>Scene loads prepared on worker threads: the frame thread waits for no file, and loads keep their order.</summary>
public sealed class ScenePreparationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kst-prepare-").FullName;
    private readonly List<string> _events = [];
    private Runtime? _rt;

    public sealed class PictureHolder : Behaviour
    {
        public Sprite? now;
        public AssetReferenceSprite? later;
    }

    // Prepared when the test opens its gate; builds one object named after what the preparation gave.
    private sealed class GatedSource(string name) : IPreparableSceneSource
    {
        public readonly TaskCompletionSource<object> Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string Path => name;

        public Task<object> PrepareAsync() => Gate.Task;

        public void Populate(Scene scene) => new SceneBuilder(scene).Create("unprepared");

        public void Populate(Scene scene, object prepared) => new SceneBuilder(scene).Create((string)prepared);
    }

    public void Dispose()
    {
        _rt?.Dispose();
        Kestrane.Platform.Assets.Assets.Use(null);
        Directory.Delete(_dir, recursive: true);
    }

    private Runtime Start(params (string Name, ISceneSource Source)[] scenes)
    {
        _rt = Runtime.Start(new RuntimeOptions
        {
            FirstScene = "boot",
            PrepareScenesOnWorkers = true,
            BuildList = [("boot", new CodeSceneSource("boot", b => b.Create("boot"))), .. scenes],
        });
        SceneManager.SceneLoaded += (s, _) => _events.Add("loaded " + s.Name);
        SceneManager.SceneUnloaded += s => _events.Add("unloaded " + s.Name);
        return _rt;
    }

    [Fact]
    public void ALoad_WaitsForItsPreparation_AndWhatWasAskedAfterItWaitsItsTurn()
    {
        var slow = new GatedSource("slow");
        var rt = Start(("slow", slow), ("plain", new CodeSceneSource("plain", b => b.Create("plain"))));
        var first = SceneManager.LoadSceneAsync("slow");
        var second = SceneManager.LoadSceneAsync("plain");
        rt.StepFrames(5);
        SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName("boot")!);
        rt.StepFrames(5);
        Assert.False(first.IsDone);
        Assert.False(second.IsDone);
        Assert.Empty(_events);

        slow.Gate.SetResult("prepared");
        rt.StepUntilBackground(() => first.IsDone);
        // A prepared scene is built in a frame of its own.
        Assert.Equal(["loaded slow"], _events);
        rt.StepFrames(1);

        Assert.Equal(["loaded slow", "loaded plain", "unloaded boot"], _events);
        Assert.Equal(["prepared"], first.Scene!.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void ADocument_LoadsTheAssetsItsFieldsTake_BeforeItsBuildingFrame_AndLeavesReferencesForLater()
    {
        File.WriteAllBytes(Path.Combine(_dir, "tile.png"), PngEncoder.Encode(2, 2, new byte[16]));
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), """
            { "version": 1, "assets": [
              { "address": "tile", "path": "tile.png", "kind": "sprite" },
              { "address": "other", "path": "tile.png", "kind": "sprite" }
            ] }
            """);
        var assets = new AssetSystem(AssetCatalog.Load(Path.Combine(_dir, "catalog.json"), _dir));
        Kestrane.Platform.Assets.Assets.Use(assets);
        var scene = Path.Combine(_dir, "room.json");
        File.WriteAllText(scene, """
            { "objects": [ { "name": "wall", "children": [ { "name": "frame",
              "components": [ { "type": "PictureHolder", "fields": { "now": { "asset": "tile" }, "later": { "asset": "other" } } } ] } ] } ] }
            """);
        var source = new SceneDocumentSource("room", scene, [typeof(ScenePreparationTests).Assembly]);
        var rt = Start(("room", source));

        var op = SceneManager.LoadSceneAsync("room");
        rt.StepUntilBackground(() => op.IsDone);

        Assert.Null(op.Error);
        var holder = GameObject.FindObjectOfType<PictureHolder>()!;
        Assert.Equal("tile", holder.now!.Texture.Name);
        Assert.Equal("other", holder.later!.Address);
        // The reference's asset was never loaded.
        Assert.Equal(1, assets.CachedCount);
    }

    [Fact]
    public void ABrokenDocument_FailsItsLoad_AsItDoesWithoutPreparation()
    {
        var scene = Path.Combine(_dir, "broken.json");
        File.WriteAllText(scene, "{ \"objects\": [ ");
        var rt = Start(("broken", new SceneDocumentSource("broken", scene)));
        using var log = new LogRecorder();

        var op = SceneManager.LoadSceneAsync("broken");
        rt.StepUntilBackground(() => op.IsDone);

        Assert.IsType<SceneLoadException>(op.Error);
        Assert.Contains("is not valid JSON", op.Error!.Message);
        Assert.Null(SceneManager.GetSceneByName("broken"));
    }
}
