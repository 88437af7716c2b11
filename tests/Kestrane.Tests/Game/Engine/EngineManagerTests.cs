/*
 * Checks how EngineManager drives engine objects frame by frame: frame rate settings, loading and
 * live states, the update list, time scale and creation of a missing manager. Tests get their
 * GameHarness from Start, which keeps it in _game so that Dispose can tear it down. They then step
 * frames and compare update counts or the lines in Journal. Journal is static and outlives a test,
 * so the constructor empties it first.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class EngineManagerTests : IDisposable
{
    private GameHarness? _game;

    public EngineManagerTests() => Journal.Lines.Clear();

    public void Dispose() => _game?.Dispose();

    private GameHarness Start(bool live = true, Action? beforeManager = null) => _game = new GameHarness(live, beforeManager);

    /// <summary>
    /// With a setting of 60, a cap of 30 wins and a cap of 0 leaves 60. A setting of -1 stays -1
    /// with vsync on, even though a cap of 30 is stored.
    /// </summary>
    [Theory]
    [InlineData(60, 30, 30, 0)]
    [InlineData(60, 0, 60, 0)]
    [InlineData(-1, 30, -1, 1)]
    public void TargetFrameRate_TakesThePlayersCap_AndTurnsVsyncOff(int setting, int cap, int expectedTarget, int expectedVsync)
    {
        // The manager applies its settings when created, so the setting goes on a template object created inactive.
        Start(live: false);
        // The cap must be stored before the holder is activated, because activation is when the
        // manager applies it.
        Preferences.SetInt("ppref_fpsCap", cap);
        var holder = new GameObject("holder");
        holder.SetActive(false);
        var manager = holder.AddComponent<EngineManager>();
        manager.application_targetFramerate = setting;
        holder.SetActive(true);

        Assert.Equal(expectedTarget, Application.TargetFrameRate);
        Assert.Equal(expectedVsync, Application.VSyncCount);
    }

    [Fact]
    public void BeforeLoadingIsDone_NothingIsUpdated_ButGameTimeRuns()
    {
        var game = Start(live: false);
        var eo = new GameObject("eo").AddComponent<NotingObject>();
        game.Step(10, 0.125f);
        Assert.Equal(0, eo.updates);
        // Ten steps of 0.125 give 1.25, and binary floats hold both exactly, so no tolerance is
        // needed.
        Assert.Equal(1.25f, GameTime.elapsedTime);
        Assert.True(EngineManager.isLoading());

        game.GoLive();
        Assert.True(EngineManager.isLive());
        game.Step(3);
        // The first three live frames go to the object's three setup steps, so its first update
        // falls on the fourth.
        Assert.Equal(0, eo.updates);
        game.Step(1);
        Assert.Equal(1, eo.updates);
    }

    [Fact]
    public void LoadingDoneListeners_SeeTheEngineLoadedButNotYetLive()
    {
        var game = Start(live: false);
        (bool Loading, bool Live)? seen = null;
        // The variable starts as null, so the final comparison also fails if the event is never
        // raised.
        game.Manager.onLoadingDone += () => seen = (EngineManager.state_loading, EngineManager.state_live);
        game.GoLive();
        Assert.Equal((false, false), seen);
    }

    [Fact]
    public void SubscribingTwice_UpdatesTwice_AndUnsubscribingOnceLeavesOne()
    {
        var game = Start();
        var eo = new GameObject("eo").AddComponent<NotingObject>();
        game.Step(3);
        // Setup has already subscribed the object once. This second entry gives two updates in the
        // next frame, and removing one entry leaves one more update, 3 in total.
        game.Manager.subscribe(eo);
        game.Step(1);
        Assert.Equal(2, eo.updates);
        game.Manager.unsubscribe(eo);
        game.Step(1);
        Assert.Equal(3, eo.updates);
    }

    [Fact]
    public void ObjectSubscribedDuringTheWalk_IsVisitedInTheSameWalk()
    {
        var game = Start();
        var late = new GameObject("late").AddComponent<NotingObject>();
        var early = new GameObject("early").AddComponent<Subscriber>();
        game.Step(3);
        // With late off the list, only the subscription made by early during this frame can bring
        // it an update.
        game.Manager.unsubscribe(late);
        early.toSubscribe = late;
        Journal.Lines.Clear();
        game.Step(1);
        Assert.Equal(["update:early@4", "update:late@4"], Journal.Lines);
    }

    [Fact]
    public void ThrowingObject_IsLogged_AndTheOthersStillUpdate()
    {
        var game = Start();
        using var log = new LogRecorder();
        var bad = new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<NotingObject>();
        // Three frames set both objects up and the fourth is their first update, so the exception
        // and the good update happen in the same frame.
        game.Step(4);
        Assert.Equal(1, good.updates);
        Assert.Contains(log.Errors, e => e.Context == bad);
    }

    [Fact]
    public void AddScale_ClampsAtZero_AndLogsTheScale()
    {
        Start();
        using var log = new LogRecorder();
        GameTime.addScale(-1f);
        // A second subtraction tries to push the scale further down; it must stay at 0 and not
        // turn negative.
        GameTime.addScale(-1f);
        Assert.Equal(0f, GameTime.scale);
        Assert.Equal("time scale is at 0", log.Warnings.Last().Message);
    }

    [Fact]
    public void MissingManager_IsCreatedOnAnEngineObjectWithAWarning()
    {
        Start();
        // Immediate destruction removes the manager before create looks for one.
        PlatformObject.DestroyImmediate(_game!.Manager.GameObject);
        using var log = new LogRecorder();
        EngineManager.create();
        Assert.NotNull(GameObject.Find("[engine]")?.GetComponent<EngineManager>());
        Assert.Contains(log.Warnings, w => w.Message == "engine manager wasn't loaded or is non existent. creating one");
        // The second call must find the manager made by the first, so the scene still holds a
        // single one.
        EngineManager.create();
        Assert.Single(GameObject.FindObjectsOfType<EngineManager>());
    }

    /// <summary>
    /// Subscribes another object from inside its own update. It clears the field afterwards, since
    /// a repeated subscription would add a second entry and so a second update per frame.
    /// </summary>
    private sealed class Subscriber : NotingObject
    {
        public EngineObject? toSubscribe;

        public override void updateEngine()
        {
            base.updateEngine();
            if (toSubscribe is null) return;
            EngineManager.manager!.subscribe(toSubscribe);
            toSubscribe = null;
        }
    }

    private sealed class Thrower : NotingObject
    {
        public override void updateEngine() => throw new InvalidOperationException("broken");
    }
}
