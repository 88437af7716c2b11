/*
 * Runs the engine loader against small in-memory scene lists. A test calls Start to build the
 * game, then EngineLoader.init, then steps frames until the loader has finished or has clearly
 * refused. Outcomes are read from the scene loads kept in _journal, the warnings kept in _log and
 * the objects alive in the scenes. Start has to come first, because it makes the scenes that later
 * objects are put into. The last two tests skip the loader and ask the feeders for their names
 * directly.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class EngineLoaderTests : IDisposable
{
    /// <summary>
    /// Compared by full equality with the warning text appended, so the markup and the spaces
    /// around the bar count.
    /// </summary>
    private const string Stamp = "<color=gray>EngineLoader</color> | ";
    private const string Created = "engine manager wasn't loaded or is non existent. creating one";
    private readonly LogRecorder _log = new();
    private readonly List<string> _journal = [];
    /// <summary>
    /// Stays null until Start runs, which is why Dispose tests it.
    /// </summary>
    private GameScenes? _game;

    public void Dispose()
    {
        // The game goes down while the recorder is still listening, so messages logged during
        // teardown still reach it.
        _game?.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The active scene is empty and comes first in the build list; with no others given the list
    /// has exactly one entry.
    /// </summary>
    private GameScenes Start(string active, params (string, Action<SceneBuilder>)[] others)
    {
        _game = new GameScenes(active, [(active, _ => { }), .. others]);
        // Subscribed after the game is built, so the journal begins with the first scene added on
        // top of the active one.
        SceneManager.SceneLoaded += (scene, _) => _journal.Add("loaded " + scene.Name);
        return _game;
    }

    /// <summary>
    /// With withManager false the scene holds no EngineManager, which drives the loader into
    /// creating one itself; more runs last and adds further objects.
    /// </summary>
    private static (string, Action<SceneBuilder>) EngineScene(bool withManager = true, Action<SceneBuilder>? more = null)
        => ("resource-engine", b =>
        {
            if (withManager) b.Create("[engine]").AddComponent<EngineManager>();
            more?.Invoke(b);
        });

    /// <summary>
    /// The first two rows have an engine scene to load and are refused for the first character of
    /// the active scene's name. The third has a plain name but no second scene, so it meets the
    /// count &lt;= 1 guard.
    /// </summary>
    [Theory]
    [InlineData("#menu", true, "won't load engine here : scene starts with prefix : <b>#</b>")]
    [InlineData("~guide", true, "<color=red><b>guide scene</b> not loading engine here</color>")]
    [InlineData("main", false, "could not launch loading because <b>build settings scenes list count <= 1</b>")]
    public void Init_WhereTheEngineMustNotRun_WarnsAndLoadsNothing(string active, bool withEngineScene, string warning)
    {
        var game = withEngineScene ? Start(active, EngineScene()) : Start(active);

        EngineLoader.init();
        // Twenty frames go far past the three-frame wait, so a load that had merely been delayed
        // would show up.
        game.Step(20);

        var entry = Assert.Single(_log.Warnings);
        Assert.Equal(Stamp + warning, entry.Message);
        Assert.Empty(_journal);
        Assert.Empty(GameObject.FindObjectsOfType<ScenesLoader>());
        Assert.False(EngineManager.isLive());
    }

    /// <summary>
    /// Two feeders count: the one in main asks for ui-hud, the one in the engine scene for two
    /// modules. A third arrives inside module-menu and asks for "never", which is in the build list
    /// yet must not load, so feeders brought by a module scene are not consulted.
    /// </summary>
    [Fact]
    public void Init_WaitsThreeFrames_AddsTheEngineScene_ThenTheFeedersScenes_AndRaisesLoadingDoneOnceAtTheEnd()
    {
        var game = Start("main",
            EngineScene(more: b =>
            {
                var kst = b.Create("[kst]").AddComponent<KstFeeder>();
                kst.module_menu = true;
                kst.module_ut = true;
            }),
            ("module-menu", b => b.Create("[late]").AddComponent<EngineLoaderFeeder>().other_names = ["never"]),
            GameScenes.Empty("module-ut"),
            GameScenes.Empty("ui-hud"),
            GameScenes.Empty("never"));
        var main = SceneManager.ActiveScene;
        var holder = new GameObject("holder");
        // The object whose name starts with ~ is destroyed during loading even though it is
        // nested, while its plainly named parent survives.
        var note = new GameObject("~note");
        note.Transform.SetParent(holder.Transform, worldPositionStays: false);
        new GameObject("[feeder]").AddComponent<EngineLoaderFeeder>().ui_names = ["hud"];
        var raised = 0;

        EngineLoader.init();
        // Subscribed before any frame is stepped, so the event cannot have been raised already.
        EngineLoader.get().onLoadingDone += () =>
        {
            raised++;
            _journal.Add("done");
        };
        // No worker after two frames, one after the third: this pins the wait at exactly three.
        game.Step(2);
        Assert.Empty(GameObject.FindObjectsOfType<ScenesLoader>());
        game.Step();
        Assert.Single(GameObject.FindObjectsOfType<ScenesLoader>());
        game.StepUntil(() => raised > 0);
        // Extra frames after the event would reveal a second raise or a late scene.
        game.Step(10);

        Assert.Equal(["loaded resource-engine", "loaded ui-hud", "loaded module-menu", "loaded module-ut", "done"], _journal);
        Assert.Equal(1, raised);
        Assert.True(EngineManager.isLive());
        Assert.True(note.IsDestroyed);
        Assert.False(holder.IsDestroyed);
        Assert.Same(main, SceneManager.ActiveScene);
        Assert.DoesNotContain(_log.Warnings, e => e.Message == Created);
        Assert.True(PlatformObject.Exists(EngineLoader.loader));
    }

    [Fact]
    public void WithoutFeeders_LoadingDoneIsRaisedInTheFrameTheEngineWorkerIsFoundGone()
    {
        var game = Start("main", EngineScene());
        int? gone = null, done = null;
        EngineLoader.init();
        EngineLoader.loader!.onLoadingDone += () => done = FrameTime.FrameCount;
        game.Step(3);
        var worker = Assert.Single(GameObject.FindObjectsOfType<ScenesLoader>());

        game.StepUntil(() =>
        {
            // Remembers the first frame count at which the worker is missing. This check runs
            // between frames, so if it notes 12, the loader must raise its event in frame 13. Were
            // the worker never seen gone, gone + 1 would be null and the final comparison would
            // fail.
            if (gone is null && !PlatformObject.Exists(worker)) gone = FrameTime.FrameCount;
            return done is not null;
        });

        Assert.Equal(gone + 1, done);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void EngineManager_IsCreatedOnlyWhenTheEngineSceneHasNone(bool inEngineScene, bool warned)
    {
        var game = Start("main", EngineScene(withManager: inEngineScene));
        var done = false;
        EngineLoader.init();
        EngineLoader.loader!.onLoadingDone += () => done = true;

        game.StepUntil(() => done);

        Assert.Single(GameObject.FindObjectsOfType<EngineManager>());
        Assert.Equal(warned, _log.Warnings.Any(e => e.Message == Created));
        // The scene tells the two origins apart: a manager that came with the engine scene stays
        // there, one created by the loader lands in the active scene.
        Assert.Equal(inEngineScene ? "resource-engine" : "main", EngineManager.manager!.GameObject.Scene.Name);
        Assert.True(EngineManager.isLive());
    }

    /// <summary>
    /// init must pick up the object made by get; a second loader would break both the identity
    /// check and the count.
    /// </summary>
    [Fact]
    public void Get_BeforeInit_CreatesTheLoaderObject_ThatInitThenReuses()
    {
        Start("main", EngineScene());
        var early = EngineLoader.get();
        Assert.Equal("[loader]", early.Name);

        EngineLoader.init();

        Assert.Same(early, EngineLoader.loader);
        Assert.Single(GameObject.FindObjectsOfType<EngineLoader>());
    }

    [Fact]
    public void KstFeeder_AddsTheModulesSwitchedOn_InModuleOrder()
    {
        Start("main");
        var feeder = new GameObject("kst").AddComponent<KstFeeder>();
        // Switched on in the reverse of the expected order, to show that the result does not
        // follow the assignments.
        feeder.module_ut = true;
        feeder.module_menu = true;

        Assert.Equal(["module-menu", "module-ut"], feeder.getNames());
    }

    [Fact]
    public void EngineLoaderFeeder_PrefixesEachArray_AndWarnsOfAMissingOneWhileAddingTheOthers()
    {
        Start("main");
        var feeder = new GameObject("feeder").AddComponent<EngineLoaderFeeder>();
        feeder.resource_names = ["sounds"];
        feeder.ui_names = ["hud"];
        feeder.graphics_names = null;
        feeder.other_names = ["ch1_the"];

        Assert.Equal(["resource-sounds", "ui-hud", "ch1_the"], feeder.getNames());
        // Asking twice must give the same list, so prefixes may not be written back into the
        // arrays nor names pile up between calls.
        Assert.Equal(["resource-sounds", "ui-hud", "ch1_the"], feeder.getNames());
        Assert.Equal("names is null for prefix graphics-", _log.Warnings.First().Message);
    }
}
