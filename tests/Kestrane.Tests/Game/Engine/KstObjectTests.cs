/*
 * Covers KstObject: the chapter hooks, the cached controllers, the animate helper and the delayed
 * actions, along with TaskUtil.RefreshToken. NotingKstObject writes each hook to the static
 * Journal, so the tests read order and frame numbers from its lines. Nothing advances by itself: a
 * test starts some work, steps the harness by a chosen number of frames and frame length, and then
 * checks what has run. Several helpers do part of their work inside the call, which is why some
 * checks come before the first step.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class KstObjectTests : IDisposable
{
    private readonly GameHarness _game;

    /// <summary>
    /// Journal outlives a test, so lines left by an earlier one must go before the harness starts.
    /// </summary>
    public KstObjectTests()
    {
        Journal.Lines.Clear();
        _game = new GameHarness();
    }

    public void Dispose() => _game.Dispose();

    private static ChapterController OpenChapter() => new GameObject("chapter").AddComponent<ChapterController>();

    [Fact]
    public void WithAChapterOpenAndReady_HooksRunOnFrames3_5_7()
    {
        OpenChapter();
        // The chapter gets three frames to become ready first, so the component's hooks are not
        // held up waiting for it.
        _game.Step(3);
        new GameObject("component").AddComponent<NotingKstObject>();
        // This is the number of the first frame the component lives through. The hooks are
        // expected 3, 5 and 7 frames after it, and eight steps reach the last one.
        var start = Kestrane.Platform.Frames.FrameTime.FrameCount + 1;
        _game.Step(8);
        Assert.Equal([$"chapterEarly@{start + 3}", $"chapter@{start + 5}", $"chapterLate@{start + 7}"], Journal.Lines);
    }

    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.3f, false)]
    public void ChapterWait_GivesUpAfterFiveSeconds(float openAfterSeconds, bool expectHooks)
    {
        new GameObject("component").AddComponent<NotingKstObject>();
        _game.Step(3);
        // Turns seconds into steps of 0.1: 4.9 gives 49 and 5.3 gives 53, on either side of the
        // five-second limit. Rounding matters because the float division can land just under the
        // whole number and a plain cast would drop a step.
        _game.Step((int)MathF.Round(openAfterSeconds / 0.1f), 0.1f);
        OpenChapter();
        // Twenty frames leave room for all three hooks once the chapter is there.
        _game.Step(20, 0.1f);
        Assert.Equal(expectHooks, Journal.Lines.Count == 3);
    }

    [Fact]
    public void DestroyedBeforeTheChapter_NeverRunsItsHooks()
    {
        var component = new GameObject("component").AddComponent<NotingKstObject>();
        // Four frames bring the component to the point of waiting for a chapter, so its
        // destruction has to end a wait already under way.
        _game.Step(4);
        PlatformObject.Destroy(component.GameObject);
        _game.Step(1);
        OpenChapter();
        _game.Step(20);
        Assert.Empty(Journal.Lines);
    }

    [Fact]
    public void ControllerCache_TakesRegisteredControllers_ElseSearchesTheScenes_AndFlagsMissingOnes()
    {
        var registered = new GameObject("menu").AddComponent<MenuController>();
        var found = new GameObject("dialog").AddComponent<DialogController>();
        var other = new GameObject("other menu").AddComponent<MenuController>();
        // The menu handed to KstQueries is the second one, so the component must take it over the
        // one created first. No dialog controller is handed over, so that one has to be searched
        // for, and with no sound controller in the scene the flag stays false and the field null.
        KstQueries.setMenuController(other);
        var component = new GameObject("component").AddComponent<NotingKstObject>();
        _game.Step(1);

        Assert.True(component.hasMenuControl);
        Assert.Same(other, component.menuControl);
        Assert.True(component.hasDialControl);
        Assert.Same(found, component.dialControl);
        Assert.False(component.hasSndControl);
        Assert.Null(component.sndControl);
        Assert.NotSame(registered, component.menuControl);
    }

    [Fact]
    public void Animate_PassesCurveValues_UntilTPassesOne_ThenPostAnim()
    {
        var component = new GameObject("component").AddComponent<NotingKstObject>();
        _game.Step(1, 0.25f);
        var ts = new List<float>();
        var post = false;
        var task = KstObject.animate((_, t) => ts.Add(t), () => post = true, null, new KstObject.AnimationParams { speed = 2f, curve = KstObject.LinearCurve01 });
        // The first value, at t = 0, is passed inside the call, before any frame runs.
        Assert.Equal([0f], ts);
        // Each step adds speed * 0.25 = 0.5, so t runs 0, 0.5, 1 and then 1.5, which ends the
        // animation without another call. The limit of five steps stops the loop if the task never
        // completes.
        for (var i = 0; i < 5 && !task.IsCompleted; i++) _game.Step(1, 0.25f);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([0f, 0.5f, 1f], ts);
        Assert.True(post);
    }

    [Fact]
    public void Animate_WithAStopPredicateTrueFromTheStart_RunsPreAndPostOnly()
    {
        var component = new GameObject("component").AddComponent<NotingKstObject>();
        var calls = new List<string>();
        var task = KstObject.animate(_ => calls.Add("anim"), () => calls.Add("post"), () => calls.Add("pre"),
            new KstObject.AnimationParams { stopPredicate = () => true });
        // No step is needed: with the stop condition already true, the task is complete when
        // animate returns.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(["pre", "post"], calls);
    }

    [Fact]
    public void Animate_Cancelled_SkipsPostAnim_AndTheCallerSeesTheCancellation()
    {
        var component = new GameObject("component").AddComponent<NotingKstObject>();
        using var cts = new CancellationTokenSource();
        var post = false;
        var task = KstObject.animate(_ => { }, () => post = true, token: cts.Token);
        _game.Step(2);
        // The cancellation comes between frames, and the next step lets the running animation end
        // as cancelled, without its final action.
        cts.Cancel();
        _game.Step(1);
        Assert.True(task.IsCanceled);
        Assert.False(post);
    }

    /// <summary>
    /// The ease curve must match 3t² - 2t³, which at t = 0.25 is 0.15625; the linear curve returns
    /// its input.
    /// </summary>
    [Fact]
    public void EaseCurve_IsTheSmoothStep()
    {
        foreach (var t in new[] { 0f, 0.25f, 0.5f, 0.8f, 1f })
            Assert.Equal(3 * t * t - 2 * t * t * t, KstObject.EaseCurve01.Evaluate(t), 5);
        Assert.Equal(0.3f, KstObject.LinearCurve01.Evaluate(0.3f), 5);
    }

    [Fact]
    public void Waits_RunTheirActionOnTime_AndNotAfterCancellationOrDestruction()
    {
        using var log = new LogRecorder();
        var component = new GameObject("component").AddComponent<NotingKstObject>();
        var ran = new List<string>();
        using var cts = new CancellationTokenSource();
        // All the waits start in the same frame, so the order in the list depends only on when
        // each falls due. The end-of-frame action comes first and the two-frame wait second.
        KstObject.waitXFramesThenDoAction(2, () => ran.Add("frames"));
        KstObject.waitOneFrameThenDoAction(() => ran.Add("cancelled"), cts.Token);
        component.waitXSecondsThenDoAction(0.5f, () => ran.Add("seconds"));
        var open = false;
        KstObject.waitThenDoAction(() => open, () => ran.Add("predicate"));
        KstObject.waitEndOfFrameThenDoAction(() => ran.Add("eof"));
        cts.Cancel();

        _game.Step(2, 0.125f);
        // The predicate turns true only after the second step, so its action follows the two-frame
        // one. The 0.5 second wait needs at least four steps of 0.125 and therefore comes last.
        open = true;
        _game.Step(1, 0.125f);
        var doomed = new GameObject("doomed").AddComponent<NotingKstObject>();
        doomed.waitXSecondsThenDoAction(0.1f, () => ran.Add("doomed"));
        // The 0.1 second wait would fall due within the next step, but its owner is destroyed
        // first, so the action must not run. The log must stay empty too: a wait cut short reports
        // no error.
        PlatformObject.DestroyImmediate(doomed.GameObject);
        _game.Step(3, 0.125f);

        Assert.Equal(["eof", "frames", "predicate", "seconds"], ran);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void WaitThenDoAction_TestsItsPredicateFirstAtTheNextFrame_NeverInsideTheCall()
    {
        var tests = 0;
        var ran = 0;
        // The predicate is true from its first test, so the count shows when it is tested. It is
        // zero straight after the call and exactly one after three frames, since testing ends once
        // the action has run.
        KstObject.waitThenDoAction(() => ++tests > 0, () => ran++);
        Assert.Equal((0, 0), (tests, ran));

        _game.Step(3);

        Assert.Equal((1, 1), (tests, ran));
    }

    [Fact]
    public void RefreshToken_CancelsThePreviousRun()
    {
        CancellationTokenSource? source = null;
        var first = TaskUtil.RefreshToken(ref source);
        var ran = false;
        KstObject.waitOneFrameThenDoAction(() => ran = true, first);
        // The second call cancels the token from the first, which stops the wait before its frame
        // arrives. The source now belongs to the second run, and the caller disposes it.
        var second = TaskUtil.RefreshToken(ref source);
        _game.Step(2);
        Assert.True(first.IsCancellationRequested);
        Assert.False(second.IsCancellationRequested);
        Assert.False(ran);
        source!.Dispose();
    }
}
