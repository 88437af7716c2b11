/*
 * Checks scene loads whose files are read and parsed ahead of the frame that builds them, and
 * builds spread over several frames by a time budget. Start creates a runtime with a "boot" scene
 * plus the test's own and records scene events in _events. GatedSource lets a test decide when
 * preparation ends, and JSON documents written to a temporary directory exercise the real document
 * source. LoadNested runs one document under given settings, so that a stepped build can be
 * compared with a whole one.
 */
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

    /// <summary>
    /// Has one field of each kind: a Sprite, which must be loaded before the scene is built, and a
    /// reference, which keeps only the address for a later load.
    /// </summary>
    public sealed class PictureHolder : Behaviour
    {
        public Sprite? now;
        public AssetReferenceSprite? later;
    }

    // Prepared when the test opens its gate; builds one object named after what the preparation gave.
    private sealed class GatedSource(string name) : IPreparableSceneSource
    {
        /// <summary>
        /// Without this option, SetResult could run the waiting continuations inside the call, on
        /// the test's own thread.
        /// </summary>
        public readonly TaskCompletionSource<object> Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string Path => name;

        public Task<object> PrepareAsync() => Gate.Task;

        /// <summary>
        /// The two overloads name their object differently, so the name in the scene tells whether
        /// the prepared value was used.
        /// </summary>
        public void Populate(Scene scene) => new SceneBuilder(scene).Create("unprepared");

        public void Populate(Scene scene, object prepared) => new SceneBuilder(scene).Create((string)prepared);
    }

    public void Dispose()
    {
        // The runtime goes first, while its assets and files still exist. Then the static asset
        // system is unset so that it does not reach the next test, and the directory is deleted
        // last. _rt is null when LoadNested has already disposed its runtime.
        _rt?.Dispose();
        Kestrane.Platform.Assets.Assets.Use(null);
        Directory.Delete(_dir, recursive: true);
    }

    public sealed class WakeRecorder : Behaviour
    {
        /// <summary>
        /// Static because the scene loader creates the instances. It therefore carries over between
        /// loads and has to be cleared before each one.
        /// </summary>
        public static readonly List<string> Calls = [];
        public string label = "";
        public WakeRecorder? next;

        /// <summary>
        /// Writing the label of next shows that the fields, including references to other
        /// components, were filled in before Awake.
        /// </summary>
        protected internal override void Awake() => Calls.Add("awake " + label + (next is null ? "" : " -> " + next.label));

        protected internal override void OnEnable() => Calls.Add("enable " + label);

        protected internal override void Start() => Calls.Add("start " + label);
    }

    /// <summary>
    /// Five objects with six recorders. The reference in a points forward to d, which comes later
    /// in the text, so it cannot be resolved while a is being read. b is inactive and hides its
    /// child c, so neither of them wakes.
    /// </summary>
    private const string Nested = """
        { "objects": [
          { "name": "a", "components": [ { "type": "WakeRecorder", "fields": { "label": "a", "next": { "ref": "d" } } } ], "children": [
            { "name": "b", "active": false, "components": [ { "type": "WakeRecorder", "fields": { "label": "b" } } ], "children": [
              { "name": "c", "components": [ { "type": "WakeRecorder", "fields": { "label": "c" } } ] } ] },
            { "name": "d", "components": [ { "type": "WakeRecorder", "id": "d", "fields": { "label": "d" } }, { "type": "WakeRecorder", "fields": { "label": "d2" } } ] } ] },
          { "name": "e", "components": [ { "type": "WakeRecorder", "fields": { "label": "e" } } ] } ] }
        """;

    private Runtime Start(params (string Name, ISceneSource Source)[] scenes) => Start(true, null, scenes);

    /// <summary>
    /// A null budget builds a scene in one frame, while TimeSpan.Zero does one piece of work per
    /// frame. The handlers are added after "boot" has loaded, so its load is not in _events.
    /// </summary>
    private Runtime Start(bool prepare, TimeSpan? budget, params (string Name, ISceneSource Source)[] scenes)
    {
        _rt = Runtime.Start(new RuntimeOptions
        {
            FirstScene = "boot",
            PrepareScenesOnWorkers = prepare,
            SceneBuildBudget = budget,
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
        // "plain" has nothing to wait for and could finish in these frames. It stays pending
        // because operations are carried out in the order they were asked for, and the same holds
        // for the unload below.
        rt.StepFrames(5);
        SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName("boot")!);
        rt.StepFrames(5);
        Assert.False(first.IsDone);
        Assert.False(second.IsDone);
        Assert.Empty(_events);

        slow.Gate.SetResult("prepared");
        // The number of frames is left open, since the continuation of the gate's task runs on
        // another thread.
        rt.StepUntilBackground(() => first.IsDone);
        // A prepared scene is built in a frame of its own.
        Assert.Equal(["loaded slow"], _events);
        // One frame is enough for both remaining operations, neither of which needs preparation.
        rt.StepFrames(1);

        Assert.Equal(["loaded slow", "loaded plain", "unloaded boot"], _events);
        Assert.Equal(["prepared"], first.Scene!.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void ADocument_LoadsTheAssetsItsFieldsTake_BeforeItsBuildingFrame_AndLeavesReferencesForLater()
    {
        // 16 bytes are 2 x 2 pixels of four bytes each.
        File.WriteAllBytes(Path.Combine(_dir, "tile.png"), PngEncoder.Encode(2, 2, new byte[16]));
        // Two addresses share one image file, so the test can tell which address was asked for
        // without needing a second picture.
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
        // The assembly is passed so that the type name "PictureHolder" in the document can be
        // resolved to the class in this test.
        var source = new SceneDocumentSource("room", scene, [typeof(ScenePreparationTests).Assembly]);
        var rt = Start(("room", source));

        var op = SceneManager.LoadSceneAsync("room");
        rt.StepUntilBackground(() => op.IsDone);

        Assert.Null(op.Error);
        var holder = GameObject.FindObjectOfType<PictureHolder>()!;
        // The texture carries the address from the catalog, which shows that the field received
        // the "tile" asset.
        Assert.Equal("tile", holder.now!.Texture.Name);
        Assert.Equal("other", holder.later!.Address);
        // The reference's asset was never loaded.
        Assert.Equal(1, assets.CachedCount);
    }

    // The nested document's load, what its behaviours were told and the names of its objects, in the order they came.
    private (List<string> Calls, string[] Objects, int Frames) LoadNested(bool prepare, TimeSpan? budget)
    {
        var path = Path.Combine(_dir, "nested.json");
        File.WriteAllText(path, Nested);
        var rt = Start(prepare, budget, ("nested", new SceneDocumentSource("nested", path, [typeof(ScenePreparationTests).Assembly])),
            ("after", new CodeSceneSource("after", b => b.Create("after"))));
        WakeRecorder.Calls.Clear();
        var op = SceneManager.LoadSceneAsync("nested", LoadSceneMode.Additive);
        // Queued behind the nested scene to check that a build spread over many frames still holds
        // back the next load.
        var after = SceneManager.LoadSceneAsync("after", LoadSceneMode.Additive);
        // Waiting here keeps frames spent on preparation out of the count, which would otherwise
        // depend on the worker's speed. Preparation may be null, in which case there is nothing to
        // wait for.
        op.Preparation?.Wait();
        var frames = 0;
        while (!op.IsDone)
        {
            // Until the last frame of the build nothing of the scene can be found, and the load after it waits.
            Assert.Empty(GameObject.FindObjectsOfType<WakeRecorder>(includeInactive: true));
            Assert.Empty(WakeRecorder.Calls);
            Assert.False(after.IsDone);
            frames++;
            rt.RunFrame(1f / 60f);
        }
        rt.StepUntil(() => after.IsDone, 3);
        // A further frame, so that each Start still due is recorded before the calls are read.
        rt.StepFrames(1);
        Assert.Null(op.Error);
        var objects = SceneManager.GetSceneByName("nested")!.RootObjects
            .SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true)).Select(t => t.GameObject.Name).ToArray();
        // A copy is needed because the next run clears and refills the same static list. Without
        // it, both results would be one list and the comparison would prove nothing.
        var calls = WakeRecorder.Calls.ToList();
        _rt!.Dispose();
        // Keeps Dispose from ending this runtime a second time, and the next call begins with a
        // new one.
        _rt = null;
        _events.Clear();
        return (calls, objects, frames);
    }

    [Fact]
    public void ABudgetedBuild_TakesFrames_AndWakesTheSceneAsAOneFrameBuildDoes()
    {
        var whole = LoadNested(prepare: false, budget: null);
        var stepped = LoadNested(prepare: true, budget: TimeSpan.Zero);

        Assert.Equal(["a", "b", "c", "d", "e"], whole.Objects);
        // Each recorder gets Awake and OnEnable as a pair, in document order, and the Starts
        // follow once all are awake. b and c are missing because b is inactive.
        Assert.Equal(["awake a -> d", "enable a", "awake d", "enable d", "awake d2", "enable d2", "awake e", "enable e", "start a", "start d", "start d2", "start e"], whole.Calls);
        Assert.Equal(whole.Objects, stepped.Objects);
        Assert.Equal(whole.Calls, stepped.Calls);
        Assert.Equal(1, whole.Frames);
        // One piece a frame (each object and its end, then each component's fields: sixteen), then the wake in a frame of its own.
        Assert.Equal(17, stepped.Frames);
    }

    [Fact]
    public void ABudgetedBuild_OfADocumentWithFaults_FailsItsLoad_AndLeavesNoObject()
    {
        var path = Path.Combine(_dir, "faulty.json");
        // The unknown type sits on a child, inside a parent that is itself valid, so the failure
        // has to take the whole tree with it.
        File.WriteAllText(path, """{ "objects": [ { "name": "a", "children": [ { "name": "b", "components": [ { "type": "NoSuchThing" } ] } ] } ] }""");
        var rt = Start(true, TimeSpan.Zero, ("faulty", new SceneDocumentSource("faulty", path)));
        using var log = new LogRecorder();

        var op = SceneManager.LoadSceneAsync("faulty", LoadSceneMode.Additive);
        rt.StepUntilBackground(() => op.IsDone);

        Assert.IsType<SceneLoadException>(op.Error);
        Assert.Contains("NoSuchThing", op.Error!.Message);
        Assert.Null(SceneManager.GetSceneByName("faulty"));
        Assert.Contains(log.Entries, e => e.Message == op.Error.Message);
        // Each object has a Transform, so this search is not limited to objects with behaviours,
        // and inactive ones are included. Only the boot object may remain.
        Assert.Equal(["boot"], GameObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject.Name));
    }

    [Fact]
    public void ABrokenDocument_FailsItsLoad_AsItDoesWithoutPreparation()
    {
        var scene = Path.Combine(_dir, "broken.json");
        // The text breaks off inside the array. The parsing error has to travel from the
        // preparation to the operation, where it arrives as a SceneLoadException instead of
        // stopping the frame loop.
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
