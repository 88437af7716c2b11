/*
 * Checks the touch bridge itself: how raw mouse and touch input becomes tracked fingers, events
 * and lists of touched colliders. Each test feeds input, steps a frame and compares the finger's
 * state after the frame with the events raised during it; the two can differ, since a released
 * finger is freed before the frame ends. On the desktop the mouse is finger zero, and on a phone
 * ten slots are filled and recycled. The remaining tests cover the cast order, a bridge started
 * without a camera and the debug overlay's touch sequence.
 */
using System.Numerics;
using Kestrane.Platform.Input;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Scenes;
using qor.input;

namespace Kestrane.Tests.Game.Framework;

public sealed class InputTouchBridgeTests : IDisposable
{
    /// <summary>
    /// Null in the test without a camera, which needs a harness of its own because the rig insists
    /// on a camera.
    /// </summary>
    private InputRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private InputRig Rig(bool mobile = false, Action<InputTouchBridge>? configure = null) => _rig = new InputRig(mobile, configure);

    /// <summary>Events of one frame as "touch:Began", "over:Stationary", "release:Ended", "touching".</summary>
    private static List<string> Record(InputTouchBridge b)
    {
        // The list is returned while still empty and fills as frames run, so a caller that wants
        // one frame's events clears it before the step.
        var log = new List<string>();
        b.onTouch += f => log.Add("touch:" + f.phase);
        b.onOverring += f => log.Add("over:" + f.phase);
        b.onRelease += f => log.Add("release:" + f.phase);
        b.onTouching += () => log.Add("touching");
        return log;
    }

    [Fact]
    public void TheMouse_IsFingerZeroOfTwo_AndAClickGoesBeganStationaryMovedStationaryThenReleased()
    {
        var rig = Rig();
        var b = rig.Bridge;
        var log = Record(b);
        Assert.Equal(2, b.getFingers().Length);
        Assert.True(rig.Mouse.isPhaseCanceled());
        Assert.False(InputTouchBridge.isMobile());

        // step, then the finger's phase after the frame (Canceled once freed), the events, touchCount.
        (Action Do, FingerPhase Phase, string Events, int Count)[] table =
        [
            (() => rig.Feeder.Press(new Vector2(100, 600)), FingerPhase.Began, "touch:Began touching", 1),
            (() => { }, FingerPhase.Stationary, "over:Stationary touching", 1),
            (() => rig.Feeder.MoveMouse(new Vector2(130, 560)), FingerPhase.Moved, "over:Moved touching", 1),
            (() => { }, FingerPhase.Stationary, "over:Stationary touching", 1),
            (() => rig.Feeder.Release(), FingerPhase.Canceled, "release:Ended", 0),
            (() => { }, FingerPhase.Canceled, "", 0),
        ];
        for (var i = 0; i < table.Length; i++)
        {
            // Each row sees just its own frame's events. In the release row the handler still sees
            // Ended, while the finger read after the frame is already freed and shows Canceled.
            log.Clear();
            table[i].Do();
            rig.Step();
            Assert.True(table[i].Phase == rig.Mouse.phase, $"step {i}: phase {rig.Mouse.phase}, expected {table[i].Phase}");
            Assert.Equal(table[i].Events, string.Join(' ', log));
            Assert.Equal(table[i].Count, b.countFingers());
            if (i == 2)
            {
                // y grows upward; the press frame's start position stays.
                Assert.Equal(new Vector3(130, 560, 0), rig.Mouse.screenPosition);
                Assert.Equal(new Vector3(100, 600, 0), rig.Mouse.screenStartPosition);
                // From (100, 600) to (130, 560) the delta is (30, -40), whose length is the
                // momentum of 50.
                Assert.Equal(new Vector3(30, -40, 0), rig.Mouse.screenDeltaPosition);
                Assert.Equal(50f, rig.Mouse.getMomentum());
                Assert.Equal(new Vector2(130f / 1280f, 560f / 720f), rig.Mouse.screenProportional);
                Assert.Equal(new Vector2(130, 560), InputTouchBridge.getCursorPosition());
            }
            // The mouse loses its momentum on the first motionless frame.
            if (i == 3) Assert.Equal(0f, rig.Mouse.getMomentum());
        }
        var m = rig.Mouse;
        // A freed finger is put back to a blank state: id -1, no life time and positions far off
        // screen, so an old position cannot be taken for a touch.
        Assert.Equal(-1, m.fingerId);
        Assert.Equal(0f, m.lifeTime);
        foreach (var v in new[] { m.screenPosition, m.screenStartPosition, m.screenLastPosition, m.worldPosition, m.worldStartPosition })
            Assert.Equal(new Vector3(-1000, -1000, -1000), v);
        Assert.Equal(Vector3.Zero, m.screenDeltaPosition);
        Assert.True(b.getFingerByIndex(1).isPhaseCanceled());
        Assert.Null(InputTouchBridge.getDefaultFinger());
    }

    [Fact]
    public void TheMouseFinger_ConvertsToWorldThroughTheMainCamera()
    {
        var rig = Rig();
        rig.Feeder.Press(InputRig.Pixel(2f, -1f));
        rig.Step();
        Assert.Equal(2f, rig.Mouse.worldPosition.X, 3);
        Assert.Equal(-1f, rig.Mouse.worldPosition.Y, 3);
        Assert.Same(rig.Bridge.inputCamera, Kestrane.Platform.Rendering.Camera.Main);
    }

    /// <summary>
    /// The boxes lie on the same spot and are listed in the order they were made. A trigger is
    /// included but ends the list, so C behind T is left out and a leading T hides everything after
    /// it.
    /// </summary>
    [Theory]
    [InlineData("A B T C", "A B T")]
    [InlineData("T A B", "T")]
    [InlineData("A B", "A B")]
    [InlineData("", "")]
    public void TheStackedCast_ListsSolidCollidersUpToTheFirstTrigger_AndReenablesThemAll(string stack, string expected)
    {
        var rig = Rig();
        var boxes = new List<BoxCollider2D>();
        foreach (var name in stack.Split(' ', StringSplitOptions.RemoveEmptyEntries)) boxes.Add(InputRig.Box(name, 1f, 1f, trigger: name == "T"));
        InputRig.Box("elsewhere", -5f, -3f);
        rig.Feeder.Press(InputRig.Pixel(1.2f, 0.8f));
        rig.Step();

        Assert.Equal(expected, string.Join(' ', rig.Mouse.touchedObjects.Select(h => h.Collider!.Name)));
        // The cast must leave the scene as it found it; a collider left disabled would drop out of
        // later queries, and the plain query below checks that from outside.
        Assert.All(boxes, box => Assert.True(box.Enabled, box.Name + " left disabled"));
        // Still found by a plain query afterwards.
        if (boxes.Count > 0) Assert.Same(boxes[0], Physics2D.OverlapPoint(new Vector2(1.2f, 0.8f)));
        Assert.Equal(expected != "", rig.Bridge.hasSelectedObject());
    }

    [Fact]
    public void TheOverlayCast_AppendsThePixelSpaceHitsAfterTheWorldHits()
    {
        var rig = Rig(configure: b => b.useOverlayCast = true);
        InputRig.Box("world", 1f, 1f);
        var px = InputRig.Pixel(1f, 1f);
        // The overlay box stands in the world at the pixel's own numbers, (712, 432), far from the
        // first box at (1, 1). One press can find both because the second cast uses the pixel
        // position as a world point.
        var overlay = InputRig.Box("overlay", px.X, px.Y);
        rig.Feeder.Press(px);
        rig.Step();
        Assert.Equal("world overlay", string.Join(' ', rig.Mouse.touchedObjects.Select(h => h.Collider!.Name)));
        Assert.True(rig.Bridge.hasTouchedCollider(overlay));
    }

    [Fact]
    public void OnAPhone_TenFingersAreTracked_AnEleventhIsRefused_ACancelReleasesNothing_AndResetReleasesTheRest()
    {
        var rig = Rig(mobile: true);
        var b = rig.Bridge;
        Assert.Equal(10, b.getFingers().Length);
        var released = new List<int>();
        b.onRelease += f => released.Add(f.fingerId);
        var touches = rig.Feeder.State.Touches;
        // Ids 20 to 30 make eleven touches for ten slots, so id 30 is refused with one warning.
        for (var id = 0; id < 11; id++) touches.Add(new Finger(id + 20, FingerPhase.Began, new Vector2(10 * id, 10)));
        rig.Step();
        Assert.Single(rig.Logs.Warnings, w => w.Message.Contains("no available fingers ?"));
        // This count follows the touches reported by the platform, including the refused one, and
        // not the slots in use.
        Assert.Equal(11, b.countFingers());
        Assert.All(b.getFingers(), f => Assert.Equal(FingerPhase.Began, f.phase));
        Assert.Null(b.getFingerById(30, false));

        touches.Clear();
        touches.Add(new Finger(20, FingerPhase.Canceled, new Vector2(0, 10)));
        for (var id = 21; id < 30; id++) touches.Add(new Finger(id, FingerPhase.Stationary, new Vector2(10 * (id - 20), 10)));
        rig.Step();
        // A cancelled touch frees its slot without a release event, and that slot is the next one
        // handed out.
        Assert.Empty(released);
        Assert.True(b.getFingerByIndex(0).isPhaseCanceled());
        Assert.Same(b.getFingerByIndex(0), b.getRecycledFinger());

        // Touches that vanish are ended and released in the same frame.
        touches.RemoveAll(t => t.Id is 20 or 21);
        touches[0] = touches[0] with { Phase = FingerPhase.Moved, Delta = new Vector2(3, 4) };
        rig.Step();
        Assert.Equal([21], released);
        Assert.Equal(5f, b.getFingerById(22, true)!.getMomentum());
        // A phone finger keeps its momentum over a motionless frame.
        touches[0] = touches[0] with { Phase = FingerPhase.Stationary, Delta = Vector2.Zero };
        rig.Step();
        Assert.Equal(5f, b.getFingerById(22, true)!.getMomentum());

        released.Clear();
        b.reset();
        // Ids 22 to 29 are still held at this point, and the reset releases each of the eight.
        Assert.Equal(8, released.Count);
        Assert.All(b.getFingers(), f => Assert.True(f.isPhaseCanceled()));
    }

    [Fact]
    public void ATouchFirstReportedEnded_IsReleasedWithoutATouch()
    {
        var rig = Rig(mobile: true);
        var log = Record(rig.Bridge);
        rig.Feeder.State.Touches.Add(new Finger(5, FingerPhase.Ended, new Vector2(50, 50)));
        rig.Step();
        // No slot had begun for this touch, so no touch event comes before the release. The
        // general touching event still fires, because the platform reported a touch in this frame.
        Assert.Equal("release:Ended touching", string.Join(' ', log));
    }

    [Fact]
    public void ABridgeWithoutCamera_StaysDisabledAndSilent_UntilOneAppears()
    {
        // These are disposed in reverse order, feeder first and recorder last, as the rig does it.
        using var logs = new Kestrane.Tests.Support.LogRecorder();
        using var game = new Kestrane.Tests.Support.GameHarness();
        using var feeder = new InputFeeder(game.Runtime);
        var b = new GameObject("[input]").AddComponent<InputTouchBridge>();
        // The bridge can be found while it is still waiting for a camera, so others may subscribe
        // before it works.
        Assert.Same(b, InputTouchBridge.get());
        var touched = 0;
        b.onTouch += _ => touched++;
        feeder.Press(new Vector2(10, 10));
        game.Step(5);
        Assert.False(b.Enabled);
        Assert.Equal(0, touched);
        Assert.Empty(b.getFingers());

        new GameObject("cam") { Tag = Kestrane.Platform.Rendering.Camera.MainCameraTag }.AddComponent<Kestrane.Platform.Rendering.Camera>();
        // The press held during the wait is let go before the bridge wakes, so the count of 1
        // below comes from the new press alone.
        feeder.Release();
        game.Step(2);
        Assert.True(b.Enabled);
        feeder.Press(new Vector2(10, 10));
        game.Step();
        Assert.Equal(1, touched);
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void TwoTouchesInTheTopRightTenth_ToggleTheDebugOverlay_WhenTheBuildAllowsIt()
    {
        // The option is set before the bridge's first frame, and the sequencer exists once the rig
        // is built.
        var rig = Rig(configure: b => b.useDebugInBuild = true);
        Assert.NotNull(rig.Bridge.sequencer);
        void Click(float px, float py)
        {
            rig.Feeder.Press(new Vector2(px * 1280, py * 720));
            rig.Step();
            rig.Feeder.Release();
            rig.Step();
        }
        Click(0.95f, 0.95f);
        // The touch in the middle breaks the sequence, so the corner touch after it counts as the
        // first again and the overlay stays off until one more follows.
        Click(0.5f, 0.5f);
        Click(0.95f, 0.95f);
        Assert.False(rig.Bridge.drawDebug);
        Click(0.95f, 0.95f);
        Assert.True(rig.Bridge.drawDebug);
        rig.Step();
        Assert.Contains("[BRIDGE INPUT MANAGER]", rig.Bridge.toString());
        // The same sequence turns the overlay off again, and the touches need not hit the same
        // point, just the same corner.
        Click(0.97f, 0.92f);
        Click(0.97f, 0.92f);
        Assert.False(rig.Bridge.drawDebug);
    }
}
