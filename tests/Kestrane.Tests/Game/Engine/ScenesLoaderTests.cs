/*
 * Exercises the static calls of ScenesLoader that load and unload scenes by name, and its
 * questions about added scenes and the active one. A loading test starts a GameScenes, calls the
 * loader and steps frames until the callback runs, because the work is spread over frames and done
 * by a worker object. It then checks the scenes handed back, the warnings, the number of loads, or
 * that the worker has gone.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class ScenesLoaderTests : IDisposable
{
    /// <summary>
    /// The braces are literal text, not interpolation. Tests append a warning to this prefix and
    /// compare the whole message.
    /// </summary>
    private const string Stamp = "<color=gray>ScenesLoader</color> | {loader} | ";
    private readonly LogRecorder _log = new();
    private GameScenes? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Puts an empty "main" first as the active scene and adds the given scenes after it. Call it
    /// once per test, since Dispose only reaches the game stored last.
    /// </summary>
    private GameScenes Start(params (string, Action<SceneBuilder>)[] extra)
        => _game = new GameScenes("main", [GameScenes.Empty("main"), .. extra]);

    [Fact]
    public void QueryScenes_OfEmptyList_CompletesNextFrameWithNothing_AndDestroysItsWorker()
    {
        var game = Start();
        Scene[]? result = null;
        var worker = ScenesLoader.queryScenes([], scenes => result = scenes);
        // Even with nothing to load, the callback waits for a frame, so the caller holds the
        // returned worker before it runs.
        Assert.Null(result);

        game.Step();

        Assert.Equal([], result);
        Assert.False(PlatformObject.Exists(worker));
    }

    [Fact]
    public void QueryScene_LoadsAdditively_RemovesGuidesAtAnyDepth_AndCallsBackWithTheScene()
    {
        // The scene builder assigns these when ch1_the loads, not when the game starts, so they
        // are null until then.
        GameObject keep = null!, child = null!, guide = null!, underGuide = null!, sibling = null!, guideRoot = null!, underGuideRoot = null!;
        var game = Start(("ch1_the", b =>
        {
            // Builds keep / child / (~guide / under, sibling) and a second root, ~root / inside. A
            // leading "~" marks an object for removal together with whatever lies below it,
            // whether it is nested or a root.
            keep = b.Create("keep");
            child = b.Create("child", keep.Transform);
            guide = b.Create("~guide", child.Transform);
            underGuide = b.Create("under", guide.Transform);
            sibling = b.Create("sibling", child.Transform);
            guideRoot = b.Create("~root");
            underGuideRoot = b.Create("inside", guideRoot.Transform);
        }));
        Scene? loaded = null;

        var worker = ScenesLoader.queryScene("ch1_the", s => loaded = s);
        game.Step();
        Assert.StartsWith("{loader}-", worker.Name);
        game.StepUntil(() => loaded is not null);

        Assert.Equal("ch1_the", loaded!.Name);
        Assert.Equal("main", ScenesLoader.getActiveSceneName());
        Assert.All([guide, underGuide, guideRoot, underGuideRoot], go => Assert.True(go.IsDestroyed, go.Name));
        Assert.All([keep, child, sibling], go => Assert.False(go.IsDestroyed, go.Name));
        // The removed guide must also be gone from the child list of its parent, which leaves only
        // sibling.
        Assert.Equal([sibling.Transform], child.Transform.Children);
        game.Step();
        Assert.False(PlatformObject.Exists(worker));
    }

    [Fact]
    public void IsSceneAdded_MatchesPartOfANameWhileLoading_IsExactSceneAddedOnlyTheWholeName()
    {
        var game = Start(GameScenes.Empty("ch1_the"));
        var done = false;
        ScenesLoader.queryScenes(["ch1_the"], _ => done = true);

        // Asked before any frame is stepped: the scene already counts as added, although it is not
        // loaded and getMatchingScenes does not return it yet.
        Assert.True(ScenesLoader.isSceneAdded("ch1"));
        Assert.False(ScenesLoader.isExactSceneAdded("ch1"));
        Assert.True(ScenesLoader.isExactSceneAdded("ch1_the"));
        Assert.Empty(ScenesLoader.getMatchingScenes(["ch1_the"]));

        game.StepUntil(() => done);
        Assert.True(ScenesLoader.isSceneAdded("ch1"));
        Assert.False(ScenesLoader.isExactSceneAdded("ch1"));
        // Three names give two entries although a single loaded scene fits them, so the result can
        // hold the same scene more than once.
        Assert.Equal(2, ScenesLoader.getMatchingScenes(["ch1_the", "ch1", "ch1_the"]).Length);
    }

    /// <summary>
    /// The build test accepts part of a path: "ui-" occurs in "ui-demo" and passes, while
    /// "ui-other" does not. The load itself needs the full name, so it fails later, and the loader
    /// must then finish with an empty result instead of waiting for a scene that will not come.
    /// </summary>
    [Fact]
    public void PartOfABuildPath_PassesTheBuildTest_AndTheSceneManagerRefusesTheName_WhileTheLoaderStillCompletes()
    {
        var game = Start(GameScenes.Empty("ui-demo"));
        Assert.True(ScenesLoader.checkIfCanBeLoaded("ui-"));
        Assert.False(ScenesLoader.checkIfCanBeLoaded("ui-other"));
        Scene[]? result = null;

        var worker = ScenesLoader.queryScenes(["ui-"], scenes => result = scenes);
        game.StepUntil(() => result is not null);

        Assert.Equal([], result);
        // Without this warning, the refusal is known to come from the scene manager and not from
        // the build test.
        Assert.DoesNotContain(_log.Warnings, e => e.Message.Contains("BuildSettings"));
        Assert.Contains(_log.Errors, e => e.Message.Contains("'ui-'"));
        game.Step();
        Assert.False(PlatformObject.Exists(worker));
    }

    /// <summary>
    /// The rows cover the active scene, a scene that is already loaded, and one that is absent from
    /// the build list. Each is skipped with its own warning, and "other" must still load.
    /// </summary>
    [Theory]
    [InlineData("main", "trying to load active scene ?")]
    [InlineData("loaded", "<b>loaded</b> is considered as already loaded")]
    [InlineData("missing", "asked to load <b>missing</b> but this scene is <b>not added to BuildSettings</b>")]
    public void QueryScenes_OfASceneItCannotLoad_Warns_AndCompletesWithTheOthers(string name, string warning)
    {
        var game = Start(GameScenes.Empty("loaded"), GameScenes.Empty("other"));
        // Loaded through SceneManager directly, so the one warning counted below comes from the
        // query under test.
        SceneManager.LoadSceneAsync("loaded");
        game.StepUntil(() => SceneManager.GetSceneByName("loaded") is { IsLoaded: true });
        // Counted after the preparation, so loads + 1 below means that only "other" was added.
        var loads = SceneManager.SceneCount;
        Scene[]? result = null;

        ScenesLoader.queryScenes([name, "other"], scenes => result = scenes);
        game.StepUntil(() => result is not null);

        var entry = Assert.Single(_log.Warnings);
        Assert.Equal(Stamp + warning, entry.Message);
        Assert.Equal(loads + 1, SceneManager.SceneCount);
        // Looks only for "other", and leaves open whether a scene that was already loaded is
        // handed back as well.
        Assert.Contains("other", result!.Select(s => s.Name));
    }

    [Fact]
    public void TwoLoadersInOneFrame_ForOneScene_LoadItOnce_AndBothComplete()
    {
        // The builder runs once for each load of the scene, so this counts real loads, not
        // requests.
        var loads = 0;
        var game = Start(("shared", _ => loads++));
        Scene[]? first = null, second = null;

        ScenesLoader.queryScenes(["shared"], scenes => first = scenes);
        // No frame has passed, so the first loader still has the scene in hand. The second one
        // warns, starts no load of its own, and still has to hand back the scene when it arrives.
        ScenesLoader.queryScenes(["shared"], scenes => second = scenes);
        game.StepUntil(() => first is not null && second is not null);

        Assert.Equal(1, loads);
        Assert.Equal("shared", Assert.Single(first!).Name);
        Assert.Equal("shared", Assert.Single(second!).Name);
        var entry = Assert.Single(_log.Warnings);
        Assert.Equal(Stamp + "<b>shared</b> will be loaded by another loader", entry.Message);
    }

    [Fact]
    public void SceneUnloadedEarlier_LoadsAgain_OnceItsUnloaderHasGone()
    {
        var loads = 0;
        var game = Start(("ch1_ast", _ => loads++));
        var loaded = false;
        ScenesLoader.queryScenes(["ch1_ast"], _ => loaded = true);
        game.StepUntil(() => loaded);
        var unloaded = false;
        ScenesLoader.removeScene("ch1_ast", () => unloaded = true, clearGC: false);
        game.StepUntil(() => unloaded);

        Scene[]? again = null;
        ScenesLoader.queryScenes(["ch1_ast"], scenes => again = scenes);
        game.StepUntil(() => again is not null);

        // One build for the first load and one for the reload; a count of 1 would mean that the
        // second query started no load.
        Assert.Equal(2, loads);
        Assert.Equal("ch1_ast", Assert.Single(again!).Name);
        Assert.DoesNotContain(_log.Warnings, w => w.Message.Contains("will be loaded by another loader"));
    }

    [Fact]
    public void SceneUnloadedEarlier_LoadsAgain_WhenAskedWhileItsUnloaderStillLists()
    {
        var loads = 0;
        var game = Start(("ch1_ast", _ => loads++));
        var loaded = false;
        ScenesLoader.queryScenes(["ch1_ast"], _ => loaded = true);
        game.StepUntil(() => loaded);

        // Asked from the unloader's callback: the unloader is still alive and lists the name, but loads nothing.
        Scene[]? again = null;
        var unloaderAlive = false;
        ScenesLoader.removeScene("ch1_ast", () =>
        {
            unloaderAlive = GameObject.FindObjectsOfType<ScenesLoader>().Any(w => w.sceneList.Contains("ch1_ast"));
            ScenesLoader.queryScenes(["ch1_ast"], scenes => again = scenes);
        }, clearGC: false);
        game.StepUntil(() => again is not null);

        // Shows that the query really was made while an unloader listed the name; otherwise the
        // case this test is about would not have been reached.
        Assert.True(unloaderAlive);
        Assert.Equal(2, loads);
        Assert.Equal("ch1_ast", Assert.Single(again!).Name);
        Assert.DoesNotContain(_log.Warnings, w => w.Message.Contains("will be loaded by another loader"));
    }

    /// <summary>
    /// The order is the same for both values of clearGC: the first step unloads the scene, the
    /// second runs the callback, and the third removes the unloader.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RemoveScene_UnloadsIt_CallsBackAFrameAfterTheOperation_ThenTheUnloaderGoes(bool clearGC)
    {
        var game = Start(GameScenes.Empty("level-1"));
        var loaded = false;
        ScenesLoader.queryScenes(["level-1"], _ => loaded = true);
        game.StepUntil(() => loaded);
        var called = false;

        var unloader = ScenesLoader.removeScene("level-1", () => called = true, clearGC);
        game.Step();
        Assert.Null(SceneManager.GetSceneByName("level-1"));
        Assert.False(called);
        game.Step();

        Assert.True(called);
        Assert.StartsWith("{unloader}-", unloader.Name);
        Assert.Equal(["level-1"], unloader.sceneList);
        game.Step();
        Assert.False(PlatformObject.Exists(unloader));
    }

    [Fact]
    public void RemoveScene_OfASceneNotLoaded_StillCallsBack()
    {
        var game = Start();
        var called = false;
        ScenesLoader.removeScene("nowhere", () => called = true, clearGC: false);
        // A caller waiting for the callback would hang if a failed unload stayed silent, so it
        // must come within five frames.
        game.StepUntil(() => called, maxFrames: 5);
        Assert.Contains(_log.Warnings, e => e.Message.Contains("'nowhere'"));
    }

    /// <summary>
    /// The answers depend on the name alone: "#menu" yields the context "#", "game-ch1" counts as a
    /// game scene, and "module-light" as a debug context.
    /// </summary>
    [Theory]
    [InlineData("#menu", "#", false, false)]
    [InlineData("game-ch1", "", true, false)]
    [InlineData("module-light", "", false, true)]
    public void ActiveSceneQuestions_ReadItsName(string active, string context, bool gameScene, bool debugContext)
    {
        // Does not use Start, which fixes the active scene to "main", while here its name is the
        // input.
        _game = new GameScenes(active, GameScenes.Empty(active));
        Assert.Equal(context, ScenesLoader.isContextEngineCompatible());
        Assert.Equal(gameScene, ScenesLoader.isActiveSceneGameScene());
        Assert.Equal(debugContext, ScenesLoader.isActiveSceneDebugContext());
        Assert.True(ScenesLoader.isActiveSceneOwnerOfObject(new GameObject("here")));
    }
}
