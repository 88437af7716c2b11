/*
 * Checks the static queries of PointerInput against input supplied by an InputFeeder. The feeder's
 * calls only prepare state, and a test must step a frame before PointerInput reflects it. Answers
 * such as down, up and touch phase describe that one frame, while held buttons and keys carry
 * over. Each test starts its own runtime and attaches a feeder to it.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Input;
using Xunit;

namespace Kestrane.Tests.Platform.Input;

public class PointerInputTests
{
    [Fact]
    public void Feed_ReportsDownHeldAndUpAcrossFrames_WithTheMouseAsFingerZero()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        // Declared after the runtime and so disposed before it, while the runtime it is attached
        // to still exists.
        using var input = new InputFeeder(rt);

        input.Press(new Vector2(10f, 20f));
        rt.StepFrames(1);
        Assert.True(PointerInput.GetMouseButtonDown(0));
        Assert.True(PointerInput.GetMouseButton(0));
        // The mouse appears as finger 0, with no movement yet and a tap count of 1.
        Assert.Equal(new Finger(0, FingerPhase.Began, new Vector2(10f, 20f), Vector2.Zero, 1), PointerInput.GetTouch(0));

        input.MoveMouse(new Vector2(15f, 20f));
        rt.StepFrames(1);
        Assert.False(PointerInput.GetMouseButtonDown(0));
        Assert.Equal(FingerPhase.Moved, PointerInput.GetTouch(0).Phase);
        // The delta is the movement since the previous frame: x went from 10 to 15 and y stayed at
        // 20.
        Assert.Equal(new Vector2(5f, 0f), PointerInput.GetTouch(0).Delta);

        // Nothing was fed in between, so the finger is still down but no longer moving.
        rt.StepFrames(1);
        Assert.Equal(FingerPhase.Stationary, PointerInput.GetTouch(0).Phase);

        input.Release();
        rt.StepFrames(1);
        Assert.True(PointerInput.GetMouseButtonUp(0));
        Assert.False(PointerInput.GetMouseButton(0));
        // The lifted finger is still listed in the frame of its release, so callers can see the
        // Ended phase. It is gone one frame later.
        Assert.Equal(FingerPhase.Ended, PointerInput.GetTouch(0).Phase);

        rt.StepFrames(1);
        Assert.Equal(0, PointerInput.TouchCount);
        Assert.False(PointerInput.GetMouseButtonUp(0));
    }

    [Fact]
    public void Feed_TracksKeysAndQuickSecondPressesAsDoubleTaps()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        using var input = new InputFeeder(rt);

        input.SetKey(Key.Escape, true).Press(new Vector2(5f));
        rt.StepFrames(1);
        Assert.True(PointerInput.GetKeyDown(Key.Escape));
        input.SetKey(Key.Escape, false).Release();
        rt.StepFrames(1);
        Assert.True(PointerInput.GetKeyUp(Key.Escape));
        Assert.False(PointerInput.GetKey(Key.Escape));

        // Pressed one frame after the release and only one unit away on each axis, so it counts as
        // the second tap of a pair.
        input.Press(new Vector2(6f));
        rt.StepFrames(1);
        Assert.Equal(2, PointerInput.GetTouch(0).TapCount);
    }

    // A key pressed and let go between two frames: the first frame sees it pressed and held, the next released.
    [Fact]
    public void AKeyTapQuickerThanAFrame_IsPressedForOneFrame()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        using var input = new InputFeeder(rt);

        // Press and release both fall before the next frame. The press must not be lost, so the
        // release is reported one frame later.
        input.TapKey(Key.F12);
        rt.StepFrames(1);
        Assert.True(PointerInput.GetKeyDown(Key.F12));
        Assert.True(PointerInput.GetKey(Key.F12));
        rt.StepFrames(1);
        Assert.False(PointerInput.GetKeyDown(Key.F12));
        Assert.True(PointerInput.GetKeyUp(Key.F12));
        rt.StepFrames(1);
        Assert.False(PointerInput.GetKeyUp(Key.F12) || PointerInput.GetKey(Key.F12));

        // Tapped while held, the key stays held and is not pressed again.
        input.SetKey(Key.Enter, true);
        rt.StepFrames(1);
        // The key is already down, so the tap brings no new press, and its release must not end
        // the hold.
        input.TapKey(Key.Enter);
        rt.StepFrames(1);
        Assert.False(PointerInput.GetKeyDown(Key.Enter));
        Assert.True(PointerInput.GetKey(Key.Enter));
    }

    [Fact]
    public void RealTouches_ReplaceTheMouseFinger()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        using var input = new InputFeeder(rt);
        // The mouse is pressed as well, so a count of 1 proves that its finger gives way to the
        // real touch.
        input.Press(new Vector2(1f));
        input.State.Touches.Add(new Finger(7, FingerPhase.Began, new Vector2(30f, 40f)));

        rt.StepFrames(1);

        Assert.True(PointerInput.HasRealTouches);
        Assert.Equal(1, PointerInput.TouchCount);
        Assert.True(PointerInput.TryGetFinger(7, out var finger));
        Assert.Equal(new Vector2(30f, 40f), finger.Position);
        // GetTouch takes a position in the list, whereas TryGetFinger takes the finger's id. With
        // one touch only index 0 is valid, although the id is 7.
        Assert.Throws<ArgumentOutOfRangeException>(() => PointerInput.GetTouch(1));
    }

    [Fact]
    public void FrameAnswers_AreEmptyInAFrameThatWasNotFed()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        // Not a using declaration, because the test disposes the feeder midway to get a frame
        // without input.
        var input = new InputFeeder(rt);
        input.Press(Vector2.Zero);
        rt.StepFrames(1);
        input.Dispose();

        rt.StepFrames(1);

        Assert.False(PointerInput.GetMouseButtonDown(0));
        Assert.Equal(0, PointerInput.TouchCount);
        // The button was never released, so its held state outlasts the missing feed while the
        // answers for a single frame are cleared.
        Assert.True(PointerInput.GetMouseButton(0));
    }
}
