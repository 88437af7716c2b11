/*
 * Checks how the dialog view waits for a player's input and what happens when that input arrives.
 * Wait hands an input to the view, which creates a waiter component and exposes it as
 * currentInputWaiter; once IsInputValidated is true, the waiter completes a few frames later, is
 * destroyed, and for some inputs advances the dialog. Time moves only through _rig.Step, at 0.125
 * s a frame, so the frame counts in the asserts are exact. The pointer tests bypass the view:
 * OverATarget builds a camera, a collider and the waiter directly, and an InputFeeder supplies the
 * presses.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Light;
using Kestrane.Game.Light.Calibration;
using Kestrane.Game.Map;
using Kestrane.Game.State;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DialogInputWaitersTests : IDisposable
{
    private readonly DialogViewRig _rig = new();

    public DialogInputWaitersTests() => _rig.Step(2);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The type is derived from the id, as it would be for a named input, so the tests choose a
    /// waiter by its text id. The refusal test sets the type directly instead.
    /// </summary>
    private static DialogUserInputsDictionary.UserInput Input(string id)
    {
        var input = new DialogUserInputsDictionary.UserInput { id = id };
        input.deduceType();
        return input;
    }

    private void Wait(string id, DbDialogLine? line = null) => _rig.View.waitForUserInput(Input(id), line ?? DialogViewRig.Line("w", ePerso.thesee, "wait"));

    // The end of a swap: the final state is written, then the one-shot catchers hear it.
    private static void CompleteSwap(LightSwapController light, eLightState final)
    {
        light.State = final;
        // The catchers are copied and the list emptied before the calls. One that registers again
        // while being called then waits for the next swap, and the loop does not enumerate a list
        // that is changing.
        var catchers = light.catchers.ToArray();
        light.catchers.Clear();
        foreach (var catcher in catchers) catcher.catchLightStateEvent(final);
    }

    [Fact]
    public void ChangeLight_ValidatesTheFrameAfterDayTurnsToNight_EndsThreeFramesLater_WithoutAdvancing()
    {
        var light = new Kestrane.Platform.Scenes.GameObject("light").AddComponent<LightSwapController>();
        light.State = eLightState.JOUR;
        Wait("change_light");
        Assert.True(_rig.View.IsWaitingForUserInput);
        _rig.Step(1);
        Assert.True(_rig.View.IsWaitingForLightAction);
        var waiter = (DialogChangeLightInputWaiter)_rig.Waiters.currentInputWaiter!;
        _rig.Step(3);
        // JTN is the state between day and night. It must not validate the wait, even after two
        // frames; the final NUIT does, one frame after the swap ends.
        light.State = eLightState.JTN;
        _rig.Step(2);
        Assert.False(waiter.IsInputValidated);

        CompleteSwap(light, eLightState.NUIT);
        _rig.Step(1);
        Assert.True(waiter.IsInputValidated);
        _rig.Step(2);
        Assert.NotNull(_rig.Waiters.currentInputWaiter);
        _rig.Step(1);
        Assert.Null(_rig.Waiters.currentInputWaiter);
        Assert.True(waiter.IsDestroyed);
        // The waiter is already gone, but the view drops its own flag one frame later, so code
        // that reads IsWaitingForUserInput sees the wait last one frame longer than the waiter.
        Assert.True(_rig.View.IsWaitingForUserInput);
        _rig.Step(1);
        Assert.False(_rig.View.IsWaitingForUserInput);
        Assert.Equal(0, _rig.Controller.advances);
    }

    /// <summary>
    /// The last column is the number of times the dialog must advance. move_avatar and cristal-2
    /// move it on by themselves, while calibration and moon_btn end the wait and leave the next
    /// step to something else.
    /// </summary>
    [Theory]
    [InlineData("move_avatar", typeof(DialogMoveAvatarInputWaiter), 1)]
    [InlineData("calibration", typeof(DialogCalibrationInputWaiter), 0)]
    [InlineData("moon_btn", typeof(DialogMoonBtnInputWaiter), 0)]
    [InlineData("cristal-2", typeof(DialogCristalInputWaiter), 1)]
    public void Waiter_OfEachInput_CompletesOnce_AndAdvancesWhenItsInputDoes(string id, Type waiterType, int advances)
    {
        Wait(id);
        var waiter = _rig.Waiters.currentInputWaiter!;
        Assert.IsType(waiterType, waiter);
        Assert.Equal("InputWaiter", waiter.GameObject.Name);
        Assert.Same(_rig.Controller.Transform, waiter.Transform.Parent);
        Assert.Equal(id.StartsWith("cristal", StringComparison.Ordinal), _rig.Waiters.IsWaitingForCristal);
        var completions = 0;
        waiter.onCompleted += () => completions++;
        _rig.Step(2);
        waiter.IsInputValidated = true;
        // Six frames are more than a completion takes, so a waiter that completed or advanced
        // twice would show up in the counts.
        _rig.Step(6);
        Assert.Equal(1, completions);
        Assert.Equal(advances, _rig.Controller.advances);
        Assert.False(_rig.View.IsWaitingForUserInput);
        Assert.False(_rig.Waiters.IsWaitingForCristal);
    }

    [Fact]
    public void CristalInput_TakesTheLinesCristalAssetAndCalibrationSettings()
    {
        // The waiter gets its asset from the line and its settings from the line's asset
        // condition: of "cristal=fast" it keeps the part after the equals sign.
        Wait("cristal-1", DialogViewRig.Line("w", ePerso.thesee, "", asset: "ch1_cristal", assetCond: "cristal=fast"));
        var waiter = (DialogCristalInputWaiter)_rig.Waiters.currentInputWaiter!;
        Assert.Equal("ch1_cristal", waiter.asset);
        Assert.Equal("fast", waiter.calibrationSettings);
    }

    [Fact]
    public void CristalButton_AdvancesTheDialogOneAndAHalfSecondsAfterItsWaiterCompletes()
    {
        Wait("cristal_btn");
        var waiter = _rig.Waiters.currentInputWaiter!;
        _rig.Step(1);
        // -1 cannot be a frame number, so the later check proves that the callback ran before the
        // waiter was removed.
        var completedAt = -1;
        waiter.onCompleted += () => completedAt = Kestrane.Platform.Frames.FrameTime.FrameCount;
        waiter.IsInputValidated = true;
        _rig.Step(3);
        Assert.Null(_rig.Waiters.currentInputWaiter);
        Assert.NotEqual(-1, completedAt);
        var frames = 0;
        // The cap of 30 frames makes a missing advance fail the assert below instead of looping
        // for ever.
        while (_rig.Controller.advances == 0 && frames < 30)
        {
            _rig.Step(1);
            frames++;
        }
        // 1.5 s at 0.125 s a frame.
        Assert.Equal(12, frames);
        Assert.Equal(1, _rig.Controller.advances);
        // The view goes on waiting through the whole delay, even though the waiter has been gone
        // since it began, and stops one frame after the advance.
        Assert.True(_rig.View.IsWaitingForUserInput);
        _rig.Step(1);
        Assert.False(_rig.View.IsWaitingForUserInput);
    }

    [Fact]
    public void NewWait_DestroysTheObjectsOfEarlierWaiters()
    {
        Wait("calibration");
        // The object is kept aside because the second Wait replaces currentInputWaiter. Its
        // destruction is checked after a frame has run.
        var first = _rig.Waiters.currentInputWaiter!.GameObject;
        Wait("moon_btn");
        _rig.Step(1);
        Assert.True(first.IsDestroyed);
        Assert.IsType<DialogMoonBtnInputWaiter>(_rig.Waiters.currentInputWaiter);
    }

    /// <summary>
    /// Waiter classes for touch and long touch do exist, as the tests below use them, but the view
    /// does not create them from an input type. The refusal must come before any state changes: no
    /// waiter is left and the view is not waiting.
    /// </summary>
    [Theory]
    [InlineData(eInputTypes.swipe)]
    [InlineData(eInputTypes.touch)]
    [InlineData(eInputTypes.long_touch)]
    public void InputTypesWithoutAWaiterHere_AreRefused(eInputTypes type)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() =>
            _rig.View.waitForUserInput(new DialogUserInputsDictionary.UserInput { id = "x", type = type }, DialogViewRig.Line("w", ePerso.thesee, "")));
        Assert.Equal("inputType", error.ParamName);
        Assert.Null(_rig.Waiters.currentInputWaiter);
        Assert.False(_rig.View.IsWaitingForUserInput);
    }

    /// <summary>
    /// Sets up what a pointer test needs: a main camera at z = -10 and a box two units wide and
    /// high. With it, a press at (640, 360) falls on the target and one at (5, 5) misses. init is
    /// called here because the view, which is not involved, does not do it.
    /// </summary>
    private T OverATarget<T>() where T : DialogInputWaiter
    {
        var cam = new Kestrane.Platform.Scenes.GameObject("Main Camera") { Tag = Kestrane.Platform.Rendering.Camera.MainCameraTag };
        cam.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
        cam.AddComponent<Kestrane.Platform.Rendering.Camera>();
        cam.AddComponent<Kestrane.Platform.Cameras.CameraBrain>();
        var target = new Kestrane.Platform.Scenes.GameObject("target") { Layer = 8 };
        target.AddComponent<Kestrane.Platform.Physics.BoxCollider>().Size = new System.Numerics.Vector3(2f, 2f, 1f);
        var waiter = _rig.Waiters.generateWaitInputObject<T>();
        waiter.init();
        return waiter;
    }

    private DialogLongTouchInputWaiter LongTouchOverATarget() => OverATarget<DialogLongTouchInputWaiter>();

    [Fact]
    public void Touch_ValidatesWhenThePointerGoesDownOverTheTarget()
    {
        using var input = new Kestrane.Platform.Input.InputFeeder(_rig.Game.Runtime);
        var waiter = OverATarget<DialogTouchInputWaiter>();
        _rig.Step(2);
        // The first press misses and is held for two frames without validating. It is released
        // before the second so that the pointer goes down anew, this time over the target.
        input.Press(new System.Numerics.Vector2(5f, 5f));
        _rig.Step(2);
        input.Release();
        _rig.Step(1);
        Assert.False(waiter.IsInputValidated);
        input.Press(new System.Numerics.Vector2(640f, 360f));
        _rig.Step(1);
        Assert.True(waiter.IsInputValidated);
    }

    [Fact]
    public void LongTouch_ReleasedEarly_ReportsStartProgressAndEnd_AndANewPressStartsFromZero()
    {
        using var input = new Kestrane.Platform.Input.InputFeeder(_rig.Game.Runtime);
        var waiter = LongTouchOverATarget();
        var events = new List<string>();
        var progress = new List<float>();
        DialogLongTouchInputWaiter.OnUserLongTouchStart += () => events.Add("start");
        DialogLongTouchInputWaiter.OnUserLongTouch += progress.Add;
        DialogLongTouchInputWaiter.OnUserLongTouchEnd += () => events.Add("end");
        _rig.Step(2);

        input.Press(new System.Numerics.Vector2(640f, 360f));
        // The first of the eleven frames starts the touch and reports no progress; the other ten
        // report 0.0625 each, which makes 0.625. At 0.125 s a frame, a full touch therefore lasts
        // 2 s.
        _rig.Step(11);
        input.Release();
        _rig.Step(2);
        Assert.Equal(["start", "end"], events);
        Assert.Equal(10, progress.Count);
        Assert.Equal(0.625f, progress[^1], 4);
        Assert.False(waiter.IsInputValidated);
        Assert.Equal(0f, waiter.touchDeltaTime);

        progress.Clear();
        input.Press(new System.Numerics.Vector2(640f, 360f));
        _rig.Step(2);
        // A single value of 0.0625 after two frames, one to start and one to progress, shows that
        // the 0.625 of the abandoned touch was discarded.
        Assert.Equal([0.0625f], progress);
    }

    [Fact]
    public void LongTouch_HeldForTheDuration_ReachesOneAndValidatesInThatFrame()
    {
        using var input = new Kestrane.Platform.Input.InputFeeder(_rig.Game.Runtime);
        var waiter = LongTouchOverATarget();
        var progress = new List<float>();
        DialogLongTouchInputWaiter.OnUserLongTouch += progress.Add;
        _rig.Step(2);
        input.Press(new System.Numerics.Vector2(640f, 360f));
        // The loop ends in the frame that validates, so the last progress value belongs to that
        // very frame. Sixteen reports of 0.0625 make 1; the limit of 30 stops a touch that would
        // not validate.
        for (var i = 0; i < 30 && !waiter.IsInputValidated; i++) _rig.Step(1);
        Assert.True(waiter.IsInputValidated);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(16, progress.Count);
    }

    [Fact]
    public void LongTouch_OutsideTheTarget_NeverStarts()
    {
        using var input = new Kestrane.Platform.Input.InputFeeder(_rig.Game.Runtime);
        var waiter = LongTouchOverATarget();
        var starts = 0;
        DialogLongTouchInputWaiter.OnUserLongTouchStart += () => starts++;
        _rig.Step(2);
        input.Press(new System.Numerics.Vector2(5f, 5f));
        _rig.Step(4);
        Assert.Equal(0, starts);
        Assert.False(waiter.touchActive);
    }

    /// <summary>
    /// An id that matches nothing ends up as change_light and raises no error, so a misspelt id
    /// makes the dialog wait for a light change.
    /// </summary>
    [Theory]
    [InlineData("cristal-7", eInputTypes.module_cristal)]
    [InlineData("moon_btn", eInputTypes.moon_btn)]
    [InlineData("unknown", eInputTypes.change_light)]
    public void DeduceType_FromTheName(string id, eInputTypes expected) => Assert.Equal(expected, Input(id).type);

    [Fact]
    public void InputCatcher_IsEnabledByAShownLine_AndDisabledByAClear()
    {
        var catcher = _rig.View.dialogInputCatcher!;
        Assert.False(catcher.button!.Interactable);
        Assert.False(catcher.text!.Enabled);
        _rig.View.displayNewDialogBubble(DialogViewRig.Line("l1", ePerso.thesee, "one"));
        Assert.True(catcher.button.Interactable);
        Assert.True(catcher.text.Enabled);
        _rig.Stack.clearDialogStack(true);
        Assert.False(catcher.button.Interactable);
    }
}
