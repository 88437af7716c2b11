/*
 * Exercises the streamed-asset loading routine: its two caller-owned flags, the slow-load count,
 * the stall limit, cancellation, error reports and the filing of media into an atlas.
 * ScriptedAssets stands in for the asset facility: a test starts a load, takes the request from
 * _assets.Last, then makes it progress, succeed or fail. The routine looks at the request once in
 * the starting call and again on each harness frame, so Step must run before an outcome shows in
 * the task. Loaded and Loading together decide whether a load may start, and the loads share the
 * static LoadingInstances count.
 */
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Video;
using Kestrane.Tests.Support;
using static Kestrane.Game.Engine.KstAddressables;

namespace Kestrane.Tests.Game.Engine;

// The streamed-asset routine over a scripted facility, on a manual clock of quarter-second frames.
public sealed class KstAddressablesTests : IDisposable
{
    /// <summary>
    /// Four frames make a second, and sums of 0.25 are exact, so the 5 and 15 second limits can be
    /// tested to the frame.
    /// </summary>
    private const float Dt = 0.25f;
    /// <summary>
    /// Prefix expected on the routine's own log messages, leading space included; an argument error
    /// is logged without it.
    /// </summary>
    private const string Stamp = " <color=#a01be3>KstAddressables::</color>";
    private readonly GameHarness _harness = new();
    private readonly ScriptedAssets _assets = new();
    private readonly LogRecorder _log = new();
    private readonly FrameContext _context;

    public KstAddressablesTests()
    {
        // Built on the harness runtime, so it comes after the harness and is disposed before it.
        _context = new FrameContext(_harness.Runtime);
        // One frame runs first so that game time already has a frame time of 0.25 when a test
        // starts its load.
        Step();
    }

    public void Dispose()
    {
        _context.Dispose();
        _log.Dispose();
        _assets.Dispose();
        _harness.Dispose();
    }

    private void Step(int frames = 1) => _harness.Step(frames, Dt);

    // A typed wrapper resumes one frame after the routine it awaits.
    private void Finish() => Step(2);

    /// <summary>
    /// The references are shared between the test and the routine, which lets a test watch them
    /// change during a load. Each call makes a fresh pair, so two loads do not block each other
    /// unless they are given the same one.
    /// </summary>
    private static (Ref<bool> Loaded, Ref<bool> Loading) Flags(bool loaded = false, bool loading = false) => (new(loaded), new(loading));

    private static Sprite NewSprite(string name) => Sprite.Whole(new Texture2D(name, 1, 1, new byte[4]));

    /// <summary>
    /// A null designation is replaced by "tiles/a" here, so a test of null has to call loadAssets
    /// itself.
    /// </summary>
    private static Task<AssetHandle> Load((Ref<bool> Loaded, Ref<bool> Loading) flags, object? designation = null, string label = "map tile",
        eLoadMode mode = eLoadMode.single, Action<AssetHandle>? onLoaded = null, CancellationToken token = default)
        => loadAssets<Sprite>(label, flags.Loaded, flags.Loading, mode, designation ?? "tiles/a", onLoaded, token);

    [Fact]
    public void Success_CallsBackWhileStillLoading_ThenSetsTheFlags()
    {
        var flags = Flags();
        (bool, bool)? duringCallback = null;
        // Captures the flags as the callback sees them. At that point the load is not yet marked
        // as loaded and still counts as loading, so a callback must not rely on Loaded.
        var task = Load(flags, onLoaded: _ => duringCallback = (flags.Loaded.Value, flags.Loading.Value));
        // The loading flag is up as soon as the call returns, before any frame has run, which
        // blocks a second start with the same flags.
        Assert.Equal((false, true), (flags.Loaded.Value, flags.Loading.Value));
        var sprite = NewSprite("a");
        _assets.Last.Progress(0.5f);
        Step(3);
        _assets.Last.Succeed(sprite);
        Finish();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Same(sprite, task.Result.Result);
        Assert.Equal((false, true), duringCallback);
        Assert.Equal((true, false), (flags.Loaded.Value, flags.Loading.Value));
        Assert.Equal(typeof(Sprite), _assets.Last.Type);
        // A successful load keeps its request open; releasing it is left to the caller, through
        // unloadAsset.
        Assert.False(_assets.Last.Released);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// One raised flag is enough to refuse. The task is complete at once with an invalid handle,
    /// nothing is requested, logged or called back, and the flags stay as they were.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Refused_WhileLoadedOrLoading_NothingHappens(bool loaded, bool loading)
    {
        var flags = Flags(loaded, loading);
        var called = false;
        var task = Load(flags, onLoaded: _ => called = true);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.False(task.Result.IsValid);
        Assert.Empty(_assets.Requests);
        Assert.Empty(_log.Entries);
        Assert.False(called);
        Assert.Equal((loaded, loading), (flags.Loaded.Value, flags.Loading.Value));
    }

    [Theory]
    [InlineData(42)]
    [InlineData(null)]
    public void BadSingleDesignation_LogsTheArgumentError_FlagsEndClear(object? designation)
    {
        var flags = Flags();
        // The argument error is logged and not thrown to the caller. The flags end clear, so a
        // later call with a proper designation can go ahead.
        var task = loadAssets<Sprite>("label", flags.Loaded, flags.Loading, eLoadMode.single, designation);

        Assert.False(task.Result.IsValid);
        Assert.Empty(_assets.Requests);
        var error = Assert.Single(_log.Errors);
        Assert.StartsWith("System.ArgumentException: Bad type for passed assetNameOrRefOrKeys", error.Message);
        Assert.Equal((false, false), (flags.Loaded.Value, flags.Loading.Value));
        Assert.Equal(0, LoadingInstances);
    }

    [Fact]
    public void Failure_LogsTheFiveLineReport_AndReleasesTheRequest()
    {
        var flags = Flags();
        var task = Load(flags, label: "portrait");
        // The report below nevertheless gives 1 for PercentComplete, because a failed request
        // counts as finished.
        _assets.Last.Progress(0.25f);
        _assets.Last.Fail(new AssetLoadException("file gone"));
        Step();

        Assert.False(task.Result.IsValid);
        Assert.Equal((false, false), (flags.Loaded.Value, flags.Loading.Value));
        Assert.True(_assets.Last.Released);
        var lines = Assert.Single(_log.Errors).Message.Split('\n');
        Assert.Equal(Stamp + "Couldn't load portrait", lines[0]);
        Assert.Equal("status: Failed", lines[1]);
        Assert.Equal("Exception? True", lines[2]);
        Assert.StartsWith("ExceptionDetail: Kestrane.Platform.Assets.AssetLoadException: file gone", lines[3]);
        // Taken from the end, since the exception detail may itself run over several lines.
        Assert.Equal("PercentComplete: 1", lines[^1]);
    }

    [Fact]
    public void SlowLoads_RaiseTheCountAfterFiveSeconds_SpinnerShowsUntilTheLastEnds()
    {
        var quick = Load(Flags(), "quick");
        // Kept in a variable because _assets.Last moves on with the next request.
        var quickRequest = _assets.Last;
        // With the pass made by the call, 15 frames amount to 16 × 0.25 = 4 seconds, so this load
        // ends before it counts as slow.
        Step(15);
        quickRequest.Succeed(NewSprite("q"));
        Step();
        Assert.True(quick.IsCompletedSuccessfully);
        Assert.Equal(0, LoadingInstances);

        var first = Load(Flags(), "first");
        var firstRequest = _assets.Last;
        Step(8);
        var second = Load(Flags(), "second");
        var secondRequest = _assets.Last;
        // The first pass runs at the request, so 20 frames later the first load has counted 5.25 seconds.
        Step(11);
        // This is the first load's 20th pass, exactly 5 seconds. The count rises only beyond that,
        // on the next frame.
        Assert.Equal(0, LoadingInstances);
        Step();
        Assert.Equal(1, LoadingInstances);
        // The second load began 8 frames after the first, so it crosses the limit 8 frames later
        // and the count becomes 2.
        Step(8);
        Assert.Equal(2, LoadingInstances);

        firstRequest.Succeed(NewSprite("f"));
        Step();
        Assert.True(first.IsCompletedSuccessfully);
        // Each slow load takes back its own share, so the count returns to 0 only when the last
        // one ends.
        Assert.Equal(1, LoadingInstances);
        secondRequest.Succeed(NewSprite("s"));
        Step();
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(0, LoadingInstances);
    }

    [Fact]
    public void Stall_AbortsAfterFifteenSecondsWithoutProgress()
    {
        var flags = Flags();
        var task = Load(flags, label: "ppo 3 media");
        _assets.Last.Progress(0.5f);
        // Progress moved at the second pass; 61 still passes later the count passes 15 seconds.
        Step(61);
        // The 61 frames hold the pass that saw the progress and 60 still ones, exactly 15 seconds;
        // one more frame goes over the limit and aborts.
        Assert.False(task.IsCompleted);
        // The load has long passed 5 seconds, so it counts as slow, and the abort must lower the
        // count again.
        Assert.Equal(1, LoadingInstances);
        Step();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.False(task.Result.IsValid);
        Assert.Equal((false, false), (flags.Loaded.Value, flags.Loading.Value));
        Assert.Equal(0, LoadingInstances);
        Assert.True(_assets.Last.Released);
        // The order matters: first the warning that explains the abort, then the same failure
        // report as for a failed load.
        Assert.Equal(new[] { LogType.Warning, LogType.Error }, _log.Entries.Select(e => e.Type));
        Assert.Equal(Stamp + "<b>ppo 3 media</b> took more than 15.00s to complete, staying at 0.50 completion, aborting now", _log.Entries[0].Message);
        var report = _log.Entries[1].Message.Split('\n');
        // The request itself neither ended nor threw, hence status None and an empty detail, with
        // the progress frozen at 0.5.
        Assert.Equal(new[] { Stamp + "Couldn't load ppo 3 media", "status: None", "Exception? False", "ExceptionDetail: [Empty]", "PercentComplete: 0.5" }, report);

        // The same pair of flags loads again.
        var again = Load(flags);
        Assert.Equal(2, _assets.Requests.Count);
        _assets.Last.Succeed(NewSprite("b"));
        Step();
        Assert.True(again.Result.IsValid);
    }

    [Fact]
    public void TinyProgressEveryFourteenSeconds_IsNeverAbandoned()
    {
        var task = Load(Flags());
        var request = _assets.Last;
        var percent = 0.1f;
        for (var i = 0; i < 4; i++)
        {
            // 56 frames are 14 seconds, just under the stall limit.
            Step(56);
            // The smallest possible rise of a float. It is enough to restart the stall count, so
            // the comparison has no tolerance, and the load survives 70 seconds in total.
            percent = MathF.BitIncrement(percent);
            request.Progress(percent);
        }
        Step(56);
        Assert.False(task.IsCompleted);
        request.Succeed(NewSprite("a"));
        Step();
        Assert.True(task.Result.IsValid);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void CancelledSlowLoad_LowersTheCount_ClearsTheLoadingFlag_AndReleases()
    {
        var flags = Flags();
        using var cancel = new CancellationTokenSource();
        var task = Load(flags, token: cancel.Token);
        var request = _assets.Last;
        // Well past 5 seconds, so the load is counted as slow and cancelling has a count to lower.
        Step(24);
        Assert.Equal(1, LoadingInstances);
        cancel.Cancel();
        // The routine notices the token on its next frame.
        Step();

        Assert.True(task.IsCanceled);
        Assert.Equal(0, LoadingInstances);
        Assert.Equal((false, false), (flags.Loaded.Value, flags.Loading.Value));
        Assert.True(request.Released);
        // A second request is proof that the cancelled load left its flags clear.
        Load(flags);
        Assert.Equal(2, _assets.Requests.Count);
    }

    [Fact]
    public void AlreadyCancelledToken_EndsInTheFrameOfTheRequest_UnlessAlreadyDone()
    {
        // The request is still made before the token ends the load, and it is released within the
        // same call, with no frame needed.
        var task = Load(Flags(), token: new CancellationToken(true));
        Assert.True(task.IsCanceled);
        Assert.True(_assets.Last.Released);
    }

    [Fact]
    public void CallbackError_ReachesTheCaller_FiledMediaStay_FlagsClear()
    {
        var flags = Flags();
        var atlas = new DialogMediaChapterAtlas();
        var sprite = NewSprite("ppo1_a");
        var template = new GameObject("ppo1_anim");
        var texture = new Texture2D("ppo1_raw", 1, 1, new byte[4]);
        var task = loadAsyncMediaAssets(new[] { "ppo1" }, "ppo1", flags.Loaded, flags.Loading, atlas);
        // Media are filed in list order. The sprite and the template go in, the texture throws,
        // and ppo1_b is not reached, so the atlas keeps just the first two.
        _assets.Last.Succeed(new List<object> { sprite, template, texture, NewSprite("ppo1_b") });
        Finish();

        // Unlike a bad designation, an error from the filing step reaches the caller through the
        // task. The flags are cleared and the request released all the same.
        var error = Assert.IsType<ArgumentException>(task.Exception!.InnerException);
        Assert.Equal("Cannot 'save' texture ppo1_raw to media atlas, should be 'Sprite'!", error.Message);
        Assert.Equal(new[] { sprite }, atlas.Illustrations);
        Assert.Equal(new[] { template }, atlas.AnimatedPrefabs);
        Assert.Equal((false, false), (flags.Loaded.Value, flags.Loading.Value));
        Assert.True(_assets.Last.Released);
    }

    [Fact]
    public void MediaList_FilesEveryAssetInOrder_ByExactType()
    {
        var atlas = new DialogMediaChapterAtlas();
        var (a, b) = (NewSprite("a"), NewSprite("b"));
        var clip = new VideoClip("intro", 25, 2, 2, ["intro/0.png"]);
        var template = new GameObject("anim");
        var flags = Flags();
        // Strings and asset references may be mixed in one list; both end up as plain keys. The
        // requested type is object because the list may bring several kinds of media.
        var task = loadAsyncMediaAssets(new object[] { "ppo2", new AssetReference("ppo2/extra") }, "ppo2", flags.Loaded, flags.Loading, atlas);
        Assert.Equal(new[] { "ppo2", "ppo2/extra" }, _assets.Last.Keys);
        Assert.Equal(typeof(object), _assets.Last.Type);
        _assets.Last.Succeed(new List<object> { a, clip, template, b });
        Finish();

        Assert.Equal(4, task.Result.Result!.Count);
        // The clip and the template lie between the two sprites, yet each list keeps the order of
        // arrival for its own type.
        Assert.Equal(new[] { a, b }, atlas.Illustrations);
        Assert.Equal(new[] { clip }, atlas.VideoClips);
        Assert.Equal(new[] { template }, atlas.AnimatedPrefabs);
        atlas.clearAssetsLists(eChapter.un, eMainPerso.thesee);
        Assert.Empty(atlas.Illustrations);
    }

    [Fact]
    public void MediaAsset_FilesTheTypedResult_OtherTypesAreRefused()
    {
        var atlas = new DialogMediaChapterAtlas();
        var flags = Flags();
        var sprite = NewSprite("Flashes/f1");
        var task = loadAsyncMediaAsset<Sprite>("Flashes/f1", "flash", flags.Loaded, flags.Loading, atlas);
        _assets.Last.Succeed(sprite);
        Finish();
        Assert.Same(sprite, task.Result.Result);
        Assert.Equal(new[] { sprite }, atlas.Illustrations);

        // A type the atlas has no list for is refused with an exception that names it.
        var error = Assert.Throws<ArgumentException>(() => addAssetToAtlas("text", atlas));
        Assert.Equal("Cannot 'save' asset to media atlas, type is String", error.Message);
    }

    [Fact]
    public void TypedWrappers_RequestTheirModes_AndAWrongResultTypeIsAnInvalidCast()
    {
        var flags = Flags();
        var sameType = loadAsyncAssets<Sprite>(new[] { "icons" }, "icons", flags.Loaded, flags.Loading);
        Assert.Equal(typeof(Sprite), _assets.Last.Type);
        _assets.Last.Succeed(new List<Sprite> { NewSprite("i") });
        Finish();
        Assert.Single(sameType.Result.Result!);

        var generic = Flags();
        // Without a type argument the wrapper asks for object. This request is left pending, and
        // the next load uses other flags so that it is not refused.
        loadAsyncAssets(new[] { "icons" }, "icons", generic.Loaded, generic.Loading);
        Assert.Equal(typeof(object), _assets.Last.Type);

        var single = Flags();
        var wrong = loadAsyncAsset<Sprite>(new AssetReferenceSprite("tiles/a"), "tile", single.Loaded, single.Loading);
        // The request succeeds, but its result cannot be cast to Sprite, so the task fails with
        // the cast error and the flags are cleared.
        _assets.Last.Succeed(new GameObject("not a sprite"));
        Finish();
        Assert.IsType<InvalidCastException>(wrong.Exception!.InnerException);
        Assert.Equal((false, false), (single.Loaded.Value, single.Loading.Value));
    }

    [Fact]
    public void ReferenceThatGivesNoRequest_EndsAsAFailure()
    {
        var reference = new AssetReferenceSprite("tiles/a");
        var first = Flags();
        loadAsyncAsset<Sprite>(reference, "tile", first.Loaded, first.Loading);
        var second = Flags();
        // The first load still holds this reference, so the second gets no request from it. That
        // ends as an ordinary failure, with an invalid handle, clear flags and status None in the
        // report.
        var task = loadAsyncAsset<Sprite>(reference, "tile", second.Loaded, second.Loading);
        Finish();

        Assert.False(task.Result.IsValid);
        Assert.Single(_assets.Requests);
        Assert.Equal((false, false), (second.Loaded.Value, second.Loading.Value));
        Assert.Contains(_log.Errors, e => e.Message.StartsWith(Stamp + "Couldn't load tile\nstatus: None\n", StringComparison.Ordinal));
    }

    [Fact]
    public void Unload_WithoutTheLoadedFlag_WarnsAndReleasesNothing()
    {
        var flags = Flags();
        var task = Load(flags);
        _assets.Last.Succeed(NewSprite("a"));
        Step();

        // The loaded value passed in decides, not the handle: with false, a valid handle is left
        // alone and only a warning is logged.
        unloadAsset("map tile", false, task.Result);
        Assert.Equal(0, _assets.Releases);
        Assert.Equal(Stamp + "map tile not loaded, cannot unload", Assert.Single(_log.Warnings).Message);

        unloadMediaAsset("map tile", true, task.Result);
        Assert.True(_assets.Last.Released);
        // Unloading is given just a value and cannot reach the caller's flag, so the caller must
        // clear Loaded itself before loading again.
        Assert.True(flags.Loaded.Value);
    }
}
