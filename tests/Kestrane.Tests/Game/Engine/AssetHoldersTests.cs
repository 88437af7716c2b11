/*
 * Checks how the holders for single assets, animator controllers and asset lists load, report and
 * release. ScriptedAssets stands in for the asset facility: a load leaves a request in it, the
 * test answers that request with Succeed or Fail, and Finish() steps frames until the holder's
 * task completes. Hooks, callbacks and log entries are then compared with the requests made and
 * released. An answer must be given before Finish(), or the task stays pending.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

// Asset holders over a scripted facility.
public sealed class AssetHoldersTests : IDisposable
{
    private readonly GameHarness _harness = new();
    private readonly ScriptedAssets _assets = new();
    private readonly LogRecorder _log = new();
    private readonly FrameContext _context;

    /// <summary>
    /// The context needs the harness's runtime, and a field initialiser cannot read another
    /// instance field, so it is built here. Dispose() lets it go first, while the runtime still
    /// exists.
    /// </summary>
    public AssetHoldersTests() => _context = new FrameContext(_harness.Runtime);

    public void Dispose()
    {
        _context.Dispose();
        _log.Dispose();
        _assets.Dispose();
        _harness.Dispose();
    }

    /// <summary>
    /// Writes the load and unload hooks into one list, which tests also use for their callbacks, so
    /// the order between them can be compared. A hook that runs without an asset is written as
    /// "hook:none".
    /// </summary>
    private sealed class TracedSprite : SpriteAsync
    {
        public readonly List<string> Trace = [];

        public override void onAssetLoaded() => Trace.Add("hook:" + (Asset?.Name ?? "none"));

        public override void beforeUnloadAsset() => Trace.Add("before unload");
    }

    /// <summary>
    /// Builds the smallest controller needed here: one layer with a single idle state, which index
    /// 0 makes the default.
    /// </summary>
    private static AnimatorController Controller(string name)
    {
        var idle = new AnimatorState { Name = "idle", FullPath = "Base.idle", Clip = new AnimationClip("idle", 1f, true, [], [], []) };
        return new AnimatorController(name, [], [new AnimatorControllerLayer { Name = "Base", States = [idle], DefaultState = 0, Transitions = [] }]);
    }

    /// <summary>
    /// A one-pixel texture takes four bytes; the name is what tells the sprites apart in the
    /// assertions.
    /// </summary>
    private static Sprite NewSprite(string name) => Sprite.Whole(new Texture2D(name, 1, 1, new byte[4]));

    /// <summary>
    /// StepUntil gives a negative number when the condition is not met within the 10 frames.
    /// Completion is all that is checked, so a cancelled or failed task passes too and the test
    /// must look at the result itself.
    /// </summary>
    private void Finish(Task task) => Assert.True(_harness.Runtime.StepUntil(() => task.IsCompleted, 10) >= 0);

    [Fact]
    public void SingleHolder_LoadsOnce_HooksRunAfterEveryCall_ReleaseClearsTheFlag()
    {
        var holder = new TracedSprite { assetRef = new AssetReferenceSprite("portraits/ariane") };
        var task = holder.loadAssetAsync("ariane", () => holder.Trace.Add("done"));
        Assert.False(holder.isAssetLoading);
        _assets.Last.Succeed(NewSprite("ariane"));
        Finish(task);
        Assert.True(holder.IsAssetLoaded);
        Assert.False(holder.isAssetLoading);
        Assert.Equal("ariane", holder.Asset!.Name);

        // The asset is already held, so no second request is made, but the load hook runs again.
        // No callback is passed this time, so the trace gains "hook:ariane" alone, after the
        // "hook:ariane", "done" pair of the first load.
        Finish(holder.loadAssetAsync("ariane"));
        Assert.Single(_assets.Requests);
        Assert.Equal(new[] { "hook:ariane", "done", "hook:ariane" }, holder.Trace);

        holder.unloadAsset("ariane");
        Assert.False(holder.IsAssetLoaded);
        Assert.True(_assets.Last.Released);
        Assert.Null(holder.Asset);
        Assert.Equal("before unload", holder.Trace[^1]);

        // Released, the reference loads again.
        var again = holder.loadAssetAsync("ariane");
        // The count of 2 proves that a new request was made: the release dropped the first sprite
        // instead of keeping it for reuse.
        Assert.Equal(2, _assets.Requests.Count);
        _assets.Last.Succeed(NewSprite("ariane 2"));
        Finish(again);
        Assert.Equal("ariane 2", holder.Asset!.Name);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void FailedLoad_ReportsOnce_HooksStillRunWithNoAsset_HolderEndsClear()
    {
        var holder = new TracedSprite { assetRef = new AssetReferenceSprite("portraits/none") };
        var task = holder.loadAssetAsync("missing portrait");
        _assets.Last.Fail(new AssetNotFoundException("no such address"));
        Finish(task);

        // The load hook runs after a failure as well, so code in it must cope with a null Asset.
        Assert.Equal(new[] { "hook:none" }, holder.Trace);
        Assert.False(holder.IsAssetLoaded);
        Assert.False(holder.isAssetLoading);
        // Assert.Single also proves that the failure was logged once; the text after the status is
        // left open.
        Assert.StartsWith(" <color=#a01be3>KstAddressables::</color>Couldn't load missing portrait\nstatus: Failed", Assert.Single(_log.Errors).Message);
    }

    [Fact]
    public void UnloadingAHolderThatIsNotLoaded_Warns_AndReleasesNothing()
    {
        var holder = new TracedSprite { assetRef = new AssetReferenceSprite("portraits/ariane") };
        // No load came first, so there is no handle to give back: the call logs a warning and the
        // release count stays at 0.
        holder.unloadAsset("ariane");
        Assert.Equal(0, _assets.Releases);
        Assert.Equal(" <color=#a01be3>KstAddressables::</color>ariane not loaded, cannot unload", Assert.Single(_log.Warnings).Message);
    }

    [Fact]
    public void AnimatorControllerHolder_DisablesAndDetachesTheAnimator_BeforeTheRelease()
    {
        var animator = new GameObject("avatar").AddComponent<Animator>();
        var holder = new RuntimeAnimatorControllerAsync { assetRef = new AssetReference("anims/avatar"), animator = animator };
        var task = holder.loadAssetAsync("avatar anims", () => holder.animator!.Controller = holder.Asset);
        _assets.Last.Succeed(Controller("avatar"));
        Finish(task);
        Assert.Equal("avatar", animator.Controller!.Name);

        (bool Enabled, AnimatorController? Controller)? atRelease = null;
        // Captures the animator at the moment of the release. Looking after unloadAsset() would
        // show the same values but not that the animator was disabled and detached before its
        // controller was released.
        _assets.Releasing = _ => atRelease = (animator.Enabled, animator.Controller);
        holder.unloadAsset("avatar anims");
        Assert.Equal((false, (AnimatorController?)null), atRelease);
    }

    [Fact]
    public void ListHolder_AssetsIsNoneUntilLoaded_ThenANewListEachRead_SkippingOtherTypes()
    {
        var holder = new AssetsAsync<Sprite, AssetReferenceSprite>
        {
            assetsRefs = [new AssetReferenceSprite("icons/a"), new AssetReferenceSprite("icons/b")],
        };
        Assert.Null(holder.Assets);
        var called = 0;
        var task = holder.loadAssetsAsync("icons", () => called++);
        // Both references travel in one request, in the order of assetsRefs.
        Assert.Equal(new[] { "icons/a", "icons/b" }, _assets.Last.Keys);
        var (a, b) = (NewSprite("a"), NewSprite("b"));
        // The text asset between the two sprites cannot be converted, so it is left out and the
        // sprites keep their order.
        _assets.Last.Succeed(new List<object> { a, new TextAsset("note", [120]), b });
        Finish(task);

        Assert.Equal(1, called);
        Assert.True(holder.IsAssetsLoaded);
        var first = holder.Assets!;
        Assert.Equal(new[] { a, b }, first);
        Assert.NotSame(first, holder.Assets);
        // The list is built anew on each read, and each read reports the text asset again: Assets
        // was read twice since the load, hence two errors.
        Assert.Equal(2, _log.Errors.Count(e => e.Message == "<b>AssetsAsync::</b>Error: couldn't convert addressable res to Sprite"));

        holder.unloadAssets("icons");
        Assert.False(holder.IsAssetsLoaded);
        Assert.Null(holder.Assets);
        // A null callback does not throw from the call; it comes back as a faulted task, whose
        // AggregateException wraps the ArgumentNullException.
        Assert.IsType<ArgumentNullException>(holder.loadAssetsAsync("icons", null!).Exception!.InnerException);
    }

    [Fact]
    public void ListHolder_Cancelled_RaisesToTheCaller_AndLoadsAgainLater()
    {
        var holder = new AssetsAsync<Sprite, AssetReferenceSprite> { assetsRefs = [new AssetReferenceSprite("icons/a")] };
        using var cancel = new CancellationTokenSource();
        var task = holder.loadAssetsAsync("icons", () => { }, cancel.Token);
        cancel.Cancel();
        // The request is never answered, so the cancellation alone completes the task. The pending
        // handle must be released as well, and the holder must be free to make a second request.
        Finish(task);
        Assert.True(task.IsCanceled);
        Assert.True(_assets.Last.Released);

        holder.loadAssetsAsync("icons", () => { });
        Assert.Equal(2, _assets.Requests.Count);
    }
}
