/*
 * Follows an EngineObject from creation through its setup steps to its updates, and checks what
 * stops them, along with its text forms, layer, input sharing, visuals and log capture. The
 * constructor empties the static Journal and starts a live GameHarness. Tests add a NotingObject,
 * step frames and read Journal, where the number after @ is the frame. Tests that need another
 * start state or preferences set earlier use GameHarnessScope, which replaces the running harness.
 */
using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class EngineObjectTests : IDisposable
{
    private readonly GameHarness _game;

    public EngineObjectTests()
    {
        Journal.Lines.Clear();
        _game = new GameHarness();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void CreatedWhileLive_SetsUpAFrameApart_AndIsReadyAfterTheThird()
    {
        var eo = new GameObject("eo").AddComponent<NotingObject>();
        // After two frames setupLate is still to come, so the object can't update yet. The third
        // frame completes the setup, and the first update comes in frame 4.
        _game.Step(2);
        Assert.False(eo.canUpdate());
        _game.Step(1);

        Assert.True(eo.isReady());
        Assert.True(eo.canUpdate());
        Assert.Equal(["setupEarly@1", "setup@2", "setupLate@3"], Journal.Lines);
        _game.Step(1);
        Assert.Equal("update:eo@4", Journal.Lines[^1]);
    }

    [Fact]
    public void CreatedWhileLoading_WaitsForTheEndOfLoading_ThenSetsUpInThatFrame()
    {
        using var loading = new GameHarnessScope(live: false);
        new GameObject("eo").AddComponent<NotingObject>();
        loading.Game.Step(5);
        Assert.Empty(Journal.Lines);

        loading.Game.GoLive();
        loading.Game.Step(1);
        // Five frames passed while loading without any setup, so the first live frame is number 6.
        // Only setupEarly runs in it, because the steps stay a frame apart.
        Assert.Equal(["setupEarly@6"], Journal.Lines);
    }

    /// <summary>
    /// Each blocked frame has a single cause, as the previous one is undone before the next is set.
    /// An unchanged count therefore shows that freezing, disabling and deactivating each stop
    /// updates on their own.
    /// </summary>
    [Fact]
    public void FrozenDisabledOrInactive_AreSkippedByTheDriver_AndUnfreezingResumesAtOnce()
    {
        var eo = new GameObject("eo").AddComponent<NotingObject>();
        _game.Step(3);
        var baseline = eo.updates;

        eo.setFreeze(true);
        _game.Step(1);
        eo.setFreeze(false);
        eo.Enabled = false;
        _game.Step(1);
        eo.Enabled = true;
        eo.GameObject.SetActive(false);
        _game.Step(1);
        Assert.Equal(baseline, eo.updates);

        eo.GameObject.SetActive(true);
        // One frame is enough for the next update, so an object that was ready does not repeat its
        // setup after being reactivated.
        _game.Step(1);
        Assert.Equal(baseline + 1, eo.updates);
    }

    [Fact]
    public void DestroyedObject_LeavesTheUpdateList()
    {
        var eo = new GameObject("eo").AddComponent<NotingObject>();
        _game.Step(3);
        Assert.Contains(eo, _game.Manager.eos);
        PlatformObject.Destroy(eo.GameObject);
        // The list is checked after a whole frame, so this does not promise that the entry goes at
        // the moment Destroy is called.
        _game.Step(1);
        Assert.DoesNotContain(eo, _game.Manager.eos);
    }

    /// <summary>
    /// Deactivating between setupEarly and setup ends the setup for good. The five frames after
    /// reactivation would be ample for the two remaining steps, yet neither runs.
    /// </summary>
    [Fact]
    public void DeactivatedBeforeReady_NeverBecomesReady_EvenWhenActivatedAgain()
    {
        var eo = new GameObject("eo").AddComponent<NotingObject>();
        _game.Step(1);
        eo.GameObject.SetActive(false);
        _game.Step(1);
        eo.GameObject.SetActive(true);
        _game.Step(5);
        Assert.False(eo.isReady());
        Assert.Equal(["setupEarly@1"], Journal.Lines);
    }

    /// <summary>
    /// The stamp starts with the frame number or with nothing, followed by a space in both cases.
    /// The number is 0 here because no frame has been stepped. A parent's name is put before the
    /// object's with a slash.
    /// </summary>
    [Theory]
    [InlineData("Canvas", false, " <color=teal>Kestrane.Tests.Game.Engine.NotingObject</color> | <b>Canvas/Bubble</b> | ")]
    [InlineData(null, false, " <color=teal>Kestrane.Tests.Game.Engine.NotingObject</color> | <b>Bubble</b> | ")]
    [InlineData(null, true, "0 <color=teal>Kestrane.Tests.Game.Engine.NotingObject</color> | <b>Bubble</b> | ")]
    public void Stamp_NamesTypeParentAndObject(string? parent, bool showFrame, string expected)
    {
        var eo = new GameObject("Bubble").AddComponent<NotingObject>();
        if (parent is not null) eo.Transform.SetParent(new GameObject(parent).Transform);
        Assert.Equal(expected, eo.getStamp(showFrame));
    }

    [Fact]
    public void StringForms_PrintBooleansAsTheLogShowsThem()
    {
        var eo = new GameObject("eo").AddComponent<NotingObject>();
        Assert.Equal("ready ? <color=red><b>false</b></color>", eo.iStringFormatBool("ready", false));
        Assert.Equal("ready ? <color=green>true</color>", eo.iStringFormatBool("ready", true));
        // The end of toString uses .NET's capitalised True and False, while iStringFormatBool
        // writes lower case with colour tags. Code that searches the log must expect both.
        Assert.EndsWith("ready ? <color=red><b>false</b></color>True , True , False , True", eo.toString());
        Assert.StartsWith("eo [Kestrane.Tests.Game.Engine.NotingObject]\n └ UNfreezed ? <color=green>true</color>", eo.toDebug());
    }

    [Fact]
    public void EngineLayer_CanChangeOnlyBeforeReady()
    {
        using var log = new LogRecorder();
        var eo = new GameObject("eo").AddComponent<NotingObject>();
        // No frame has run yet, so 3 is accepted. Three frames later the object is ready, and
        // asking for 4 only logs an error and leaves the layer at 3.
        eo.overrideEngineLayer(3);
        _game.Step(3);
        eo.overrideEngineLayer(4);
        Assert.Equal(3, eo.engineLayer);
        Assert.Contains(log.Errors, e => e.Message == "you can't switch layer after constructor");
    }

    [Fact]
    public void SubscribeToInput_SharesTheCarriersAdapter_AndKeepsItsOwn()
    {
        using var log = new LogRecorder();
        var carrier = new GameObject("carrier").AddComponent<NotingObject>();
        // The carrier gets its adapter first, so the two objects that name it below receive this
        // same instance.
        var carried = carrier.subscribeToInput("");
        var a = new GameObject("a").AddComponent<NotingObject>();
        var b = new GameObject("b").AddComponent<NotingObject>();

        Assert.Same(carried, a.subscribeToInput("carrier"));
        Assert.Same(carried, b.subscribeToInput("carrier"));
        var own = carrier.subscribeToInput("a");
        Assert.Same(carried, own);

        var lonely = new GameObject("lonely").AddComponent<NotingObject>();
        // A name that matches no object gives a warning and a different adapter, so the caller
        // still has one to use.
        var fresh = lonely.subscribeToInput("nobody");
        Assert.NotSame(carried, fresh);
        Assert.Contains(log.Warnings, w => w.Message == "asking for inputobject carry nobody but couldn't find it");
    }

    [Fact]
    public void UnknownVisibilityKind_LogsAndLeavesNoVisual()
    {
        using var log = new LogRecorder();
        var eo = new GameObject("eo").AddComponent<OddVisual>();
        Assert.Null(eo.visibility);
        Assert.Contains(log.Errors, e => e.Message == "this visibilty mode (7) is not implem yet");
    }

    [Fact]
    public void LogCapturePreference_IsReadOnlyByTheFirstEngineObjectOfTheRun()
    {
        // The preference has to be stored before the manager exists, since the first engine object
        // of the run reads it. Changing it to 0 later has no effect on the next object.
        using var scope = new GameHarnessScope(live: true, beforeManager: () => Preferences.SetInt("ppref_saveLogs", 1));
        new GameObject("first").AddComponent<NotingObject>();
        Assert.True(LogSaver.isSavingLogs);
        Preferences.SetInt("ppref_saveLogs", 0);
        new GameObject("later").AddComponent<NotingObject>();
        Assert.True(LogSaver.isSavingLogs);
    }

    /// <summary>
    /// C# allows a cast of any int to an enum, so 7 reaches the code that picks the visual. That
    /// code logs an error during AddComponent and leaves visibility null.
    /// </summary>
    private sealed class OddVisual : EngineObject
    {
        public override VisibilityMode getVisibilityType() => (VisibilityMode)7;
    }

    /// <summary>A second harness for one test: the class's own is disposed first so only one runtime runs.</summary>
    private sealed class GameHarnessScope : IDisposable
    {
        public GameHarnessScope(bool live, Action? beforeManager = null)
        {
            // This ends the runtime of the class's own harness before the new one starts.
            // _game.Dispose still runs when the test class is disposed, after this scope has
            // ended.
            Kestrane.Platform.Runtime.Current?.Dispose();
            Game = new GameHarness(live, beforeManager);
        }

        public GameHarness Game { get; }

        public void Dispose() => Game.Dispose();
    }
}
