/*
 * Drives the input helpers with simulated fingers, mouse, wheel and keys, and checks the gestures
 * and key queries that come out. Most tests build a rig, change the feeder's state, step one or
 * more frames and then read the bridge or a helper, since a change in the feeder counts from the
 * next step. Pinch tests follow a delta and a clamped magnitude, the flick test follows travel and
 * time held, and the key tests ask mappers obtained from a key bridge. The rig and the cursor are
 * shared state that disposal puts back after each test.
 */
using System.Numerics;
using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;
using qor.input;

namespace Kestrane.Tests.Game.Framework;

public sealed class InputGesturesTests : IDisposable
{
    /// <summary>
    /// Stays null in a test that never builds a rig, such as the cursor one, hence the null check
    /// on disposal.
    /// </summary>
    private InputRig? _rig;

    public void Dispose()
    {
        _rig?.Dispose();
        // The cursor's lock state is static, so without this a test that locks it would leak into
        // the next one.
        Cursor.Reset();
    }

    private InputRig Rig(bool mobile, Action<InputTouchBridge>? configure = null) => _rig = new InputRig(mobile, configure);

    private static void Pinch(InputRig rig, FingerPhase phase, float spread)
    {
        // The touch list is rebuilt in full for each call. Finger 1 stays at (400, 300) and finger
        // 2 sits the given spread to its right, so the change in spread between two calls is the
        // whole gesture. At the start both fingers begin together; afterwards finger 1 is
        // stationary and finger 2 alone carries the phase.
        var t = rig.Feeder.State.Touches;
        t.Clear();
        t.Add(new Finger(1, phase == FingerPhase.Began ? FingerPhase.Began : FingerPhase.Stationary, new Vector2(400, 300)));
        t.Add(new Finger(2, phase, new Vector2(400 + spread, 300)));
        rig.Step();
    }

    [Fact]
    public void TwoFingersSpreadingBy100Px_WithFactor001AndClamp0To5_RaiseTheMagnitudeBy1()
    {
        var rig = Rig(mobile: true, b =>
        {
            b.touchSpreadMulFactor = 0.01f;
            b.scrollClampMagnitude = new Vector2(0f, 5f);
        });
        var scrolls = new List<(float Delta, float Magnitude)>();
        rig.Bridge.subscribeToScroll((d, m) => scrolls.Add((d, m)));
        var pinch = rig.Bridge.pinchBridge;

        // The first spread is a baseline: 200 px gives no delta on the first frame, nor on a
        // second one with the same spread, and no subscriber is called.
        Pinch(rig, FingerPhase.Began, 200f);
        Assert.True(pinch.isPinching());
        Assert.Equal(0f, pinch.delta);
        Pinch(rig, FingerPhase.Stationary, 200f);
        Assert.Equal(0f, pinch.delta);
        Assert.Empty(scrolls);
        // The spread grows from 200 to 300 px, and 100 × 0.01 = 1.
        Pinch(rig, FingerPhase.Moved, 300f);
        Assert.Equal(1f, pinch.magnitude, 4);
        Assert.Single(scrolls);
        Assert.Equal(1f, scrolls[0].Delta, 4);

        // A wheel step is taken instead of the fingers' spread for that frame.
        rig.Feeder.State.Wheel = new Vector2(0f, 2f);
        // The spread also grows by 200 px here, worth 2 like the wheel step. The result 1 + 2 = 3
        // shows that one source is counted; both together would reach 5.
        Pinch(rig, FingerPhase.Moved, 500f);
        Assert.Equal(3f, pinch.magnitude, 4);
        // Another 500 px is worth 5, and 3 + 5 = 8 is cut to the upper clamp of 5.
        Pinch(rig, FingerPhase.Moved, 1000f);
        Assert.Equal(5f, pinch.magnitude, 4);
        Assert.True(pinch.atMaxMagnitude());

        // Fingers that leave are dropped.
        rig.Feeder.State.Touches.Clear();
        rig.Step();
        Assert.False(pinch.isPinching());
        // Losing the fingers clears the delta but keeps the magnitude at 5, so a later pinch would
        // go on from there.
        Assert.Equal("[PINCH]\n A : none\n B : none\n dlta      : 0\n magn      : 5", pinch.toString());
    }

    [Fact]
    public void OnTheDesktop_TheWheelDrivesThePinch_AndTheDefaultClampHoldsItAtZero()
    {
        var rig = Rig(mobile: false, b => b.mouseScrollMulFactor = 0.5f);
        var raised = 0;
        rig.Bridge.subscribeToScroll((_, _) => raised++);
        rig.Feeder.State.Wheel = new Vector2(0f, 1f);
        rig.Step();
        // One wheel step times 0.5 gives a delta of 0.5, yet the magnitude cannot leave 0 under
        // the default clamp, and the subscriber is not called for a magnitude that did not move.
        Assert.Equal(0.5f, rig.Bridge.pinchBridge.delta);
        Assert.Equal(0f, rig.Bridge.pinchBridge.magnitude);
        Assert.Equal(0, raised);

        // The clamp can be widened on a live bridge: the next wheel step gives 4 × 0.5 = 2 and
        // raises the first event.
        rig.Bridge.scrollClampMagnitude = new Vector2(0f, 5f);
        rig.Feeder.State.Wheel = new Vector2(0f, 4f);
        rig.Step();
        Assert.Equal(2f, rig.Bridge.pinchBridge.magnitude);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void WithOvershoot_TheMagnitudePassesTheMaxByAtMostItsLength_ThenSlidesBack()
    {
        var rig = Rig(mobile: false, b =>
        {
            b.scrollClampMagnitude = new Vector2(0f, 5f);
            b.useOvershoot = true;
            b.overshootClampLength = 1f;
            b.overshootClampMulFactor = 2f;
        });
        rig.Feeder.State.Wheel = new Vector2(0f, 10f);
        // The wheel asks for 10, and the limit during overshoot is 5 + 1 = 6. The way back is a
        // fixed 2 × 0.1 = 0.2 a frame, already applied in this same frame.
        rig.Step(1, 0.1f);
        // Clamped to 6, then 0.2 back toward 5.
        Assert.Equal(5.8f, rig.Bridge.pinchBridge.magnitude, 4);
        // Two more frames take off 0.4, from 5.8 to 5.4.
        rig.Step(2, 0.1f);
        Assert.Equal(5.4f, rig.Bridge.pinchBridge.magnitude, 4);
        // Five frames could take off 1.0, but the slide stops at the maximum of 5 and does not run
        // below it.
        rig.Step(5, 0.1f);
        Assert.Equal(5f, rig.Bridge.pinchBridge.magnitude, 4);
    }

    /// <summary>
    /// The rows bracket both limits: 150 px is too short while 201 px is enough, and 6 frames (0.3
    /// s) pass while 12 (0.6 s) are too long. An axis without travel reports sign 0, and a diagonal
    /// reports both signs.
    /// </summary>
    [Theory]
    // travel in px (x, y), frames held at 0.05 s, expected swipe signs ("" for none)
    [InlineData(250f, 0f, 6, "1,0")]
    [InlineData(250f, 0f, 12, "")]
    [InlineData(150f, 0f, 6, "")]
    [InlineData(-250f, 0f, 6, "-1,0")]
    [InlineData(-220f, 230f, 6, "-1,1")]
    [InlineData(0f, -201f, 4, "0,-1")]
    public void AFlickIsReportedOnReleaseByItsSignsAndTravel(float dx, float dy, int frames, string expected)
    {
        var rig = Rig(mobile: false);
        var swipes = new List<string>();
        Vector2? travel = null;
        rig.Bridge.swipeBridge.onSwipe += (x, y) => swipes.Add(x + "," + y);
        rig.Bridge.subscribeToSwipe(d => travel = d);
        var start = new Vector2(500f, 400f);
        rig.Feeder.Press(start);
        rig.Step(1, 0.05f);
        rig.Feeder.MoveMouse(start + new Vector2(dx, dy));
        // The press already took one frame, so the finger is held for the given number of frames
        // before the release gets a frame of its own.
        rig.Step(frames - 1, 0.05f);
        rig.Feeder.Release();
        rig.Step(1, 0.05f);
        Assert.Equal(expected, string.Join(' ', swipes));
        // The two subscriptions must agree: no swipe means the travel callback was not called
        // either, and a swipe hands over the full travel, not just its signs.
        if (expected == "") Assert.Null(travel);
        else Assert.Equal(new Vector2(dx, dy), travel);
    }

    [Theory]
    [InlineData(new[] { Key.LeftArrow, Key.D }, -1)]
    [InlineData(new[] { Key.Q }, -1)]
    [InlineData(new[] { Key.D }, 1)]
    [InlineData(new[] { Key.RightArrow }, 1)]
    [InlineData(new Key[0], 0)]
    [InlineData(new[] { Key.UpArrow, Key.S }, 0)]
    public void TheTopDownMapper_GivesTheDirection_LeftWinningOverRight(Key[] held, int direction)
    {
        var rig = Rig(mobile: false);
        foreach (var k in held) rig.Feeder.SetKey(k, true);
        rig.Step();
        // The key bridge is created after the frame was stepped, so the mapper must read the held
        // keys when it is asked, without an update of its own.
        var keys = new InputKeyBridge().get<InputKeyTopDown>();
        Assert.Equal(direction, keys.getDirection());
        Assert.Equal(direction != 0, keys.pressingAnyHorizontalKey);
    }

    [Fact]
    public void PressedQueries_HoldOnlyOnTheFrameTheKeyGoesDown()
    {
        var rig = Rig(mobile: false);
        var bridge = new InputKeyBridge();
        var td = bridge.get<InputKeyTopDown>();
        var aim = bridge.get<InputKeyAim>();
        var attack = bridge.get<InputKeyAttack>();
        // A mapper is made once per type and then reused, which is why the references taken above
        // stay valid for the whole table.
        Assert.Same(td, bridge.get<InputKeyTopDown>());

        // frame: keys held → jump pressed, up held, up pressed, aim pressed, aim released, attack pressed
        (Key[] Held, bool Jump, bool UpHeld, bool UpPressed, bool Aim, bool AimUp, bool Attack)[] table =
        [
            ([Key.Space, Key.Z, Key.A, Key.LeftShift], true, true, true, true, false, true),
            ([Key.Space, Key.Z, Key.A, Key.LeftShift], false, true, false, false, false, false),
            ([Key.Space], false, false, false, false, true, false),
            ([], false, false, false, false, false, false),
            ([Key.Space, Key.UpArrow], true, true, true, false, false, false),
        ];
        foreach (var row in table)
        {
            // Sets each key the table uses on each row, so a key missing from a row is released.
            // Row 4 lets go of Space, which lets row 5 count it as a new press.
            foreach (var k in new[] { Key.Space, Key.Z, Key.UpArrow, Key.A, Key.LeftShift }) rig.Feeder.SetKey(k, row.Held.Contains(k));
            rig.Step();
            Assert.Equal((row.Jump, row.UpHeld, row.UpPressed, row.Aim, row.AimUp, row.Attack),
                (td.pressed_jump, td.pressing_up, td.pressed_up, aim.pressed_aim, aim.released_aim, attack.pressed_attack));
        }
        Assert.Equal(Vector2.Zero, aim.getDirectionVector());
        Assert.False(bridge.get<InputKeyTouch>().touch || bridge.get<InputKeyTouch>().release);
        // Removal drops the stored mapper, and the next request builds a new one.
        bridge.remove<InputKeyTopDown>();
        Assert.NotSame(td, bridge.get<InputKeyTopDown>());
    }

    [Fact]
    public void LockMouse_HidesAndLocksAVisibleCursor_AndFreesAHiddenOne()
    {
        Assert.False(InputFreeMouse.isLocked());
        InputFreeMouse.lockMouse(true);
        Assert.True(InputFreeMouse.isLocked());
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        // Locking twice must not act as a toggle: the cursor stays locked until it is explicitly
        // freed.
        InputFreeMouse.lockMouse(true);
        Assert.True(InputFreeMouse.isLocked());
        InputFreeMouse.lockMouse(false);
        Assert.False(InputFreeMouse.isLocked());
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
    }

    [Fact]
    public void TheGyroBridge_OnTheDesktop_LogsItsWarning_AndShowsOnlySupportAndAcceleration()
    {
        var rig = Rig(mobile: false);
        // Created after the rig, whose recorder is already listening, so the warning logged on
        // creation is caught.
        var gyro = new GameObject("gyro").AddComponent<InputGyroBridge>();
        Assert.Contains(rig.Logs.Warnings, w => w.Message == "don't support gyro !");
        Assert.False(gyro.gyro);
        Assert.Equal(0f, gyro.getLateralSlantValue());
        Assert.Equal("[Input Gyro]\n L supported ? False\n[Acceleration]\n L (0, 0, 0)", gyro.getText());
        rig.Step();
    }

    [Fact]
    public void HalperInput_ConvertsTheMouseThroughTheMainCamera_AndTheOverlaysListTheFingers()
    {
        var rig = Rig(mobile: false);
        rig.Feeder.Press(InputRig.Pixel(3f, 2f));
        rig.Step();
        var world = HalperInput.getMouseToWorldPosition();
        Assert.Equal(3f, world.X, 3);
        Assert.Equal(2f, world.Y, 3);

        var raw = new GameObject("raw").AddComponent<InputDisplayRawEngineInputData>();
        var debug = new GameObject("debug").AddComponent<InputTouchDebug>();
        rig.Step();
        rig.Feeder.MoveMouse(InputRig.Pixel(3f, 1f));
        // The mouse moves on the first of these frames and rests on the others, so the finger ends
        // Stationary at pixel (640 + 3 × 72, 360 + 72) = (856, 432). The raw history has stopped
        // at its fixed length by then.
        rig.Step(12);
        Assert.Equal(InputDisplayRawEngineInputData.HistoryLength, raw.history.Count);
        Assert.Contains("[ENGINE]\n touchCount ? 1", raw.getText());
        Assert.Contains("[INPUT-DEBUG]", debug.getText());
        Assert.Contains(" (Stationary) position : (856, 432, 0)", debug.getText());
        // The move from world y 2 to y 1 is -72 px, and the overlay still lists it after the
        // motionless frames that followed.
        Assert.Contains(new Vector3(0f, -72f, 0f), debug.deltas);
        Assert.Empty(rig.Logs.Errors);
    }
}
