/*
 * Checks how objects in the scene react to a finger. The rig's bridge casts on the "input" layer,
 * the owners built here sit on that layer with a box collider, and their adapters append each
 * callback to one shared list, so a test compares a whole gesture as one ordered string. A click
 * is three frames: press, move, release. Further tests cover capture, destruction, selection and
 * allocation, and the zone sequence solver and tap counter, which need no owner.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using qor.input;

namespace Kestrane.Tests.Game.Framework;

public sealed class InputObjectTests : IDisposable
{
    /// <summary>
    /// The mask is looked up inside the callback, which the rig runs after it has installed its
    /// layer names and before its first frame; the name could not be relied on to resolve earlier.
    /// </summary>
    private readonly InputRig _rig = new(configure: b => b._layer = PhysicsLayers.GetMask("input"));
    private readonly List<string> _calls = [];

    public void Dispose() => _rig.Dispose();

    /// <summary>An engine object on the "input" layer with a box of side 2 at (x, y), its adapter's callbacks logged as "name.kind".</summary>
    private EngineObject Owner(string name, float x, float y, bool log = true)
    {
        var box = InputRig.Box(name, x, y);
        // The bridge's mask holds this layer alone, so a box left on the default layer would not
        // be found by the cast.
        box.GameObject.Layer = LayerMask.NameToLayer("input");
        var owner = box.GameObject.AddComponent<EngineObject>();
        // Without logging no subscription is made here, and the test has to add its own before it
        // uses the adapter.
        if (!log) return owner;
        owner.subscribeToTouchRelease(_ => _calls.Add(name + ".touch"), _ => _calls.Add(name + ".release"));
        owner.subscribeToTouchReleaseOver((_, h) => _calls.Add(name + ".touchOver:" + h.Collider!.Name), (_, h) => _calls.Add(name + ".releaseOver:" + h.Collider!.Name));
        owner.inputObject!.cbStayOver = _ => _calls.Add(name + ".stay");
        return owner;
    }

    /// <summary>
    /// The finger is already at its end point in the middle frame, so a callback for staying over
    /// is judged there and comes at most once per click.
    /// </summary>
    private void Click(float fromX, float fromY, float toX, float toY)
    {
        _rig.Feeder.Press(InputRig.Pixel(fromX, fromY));
        _rig.Step();
        _rig.Feeder.MoveMouse(InputRig.Pixel(toX, toY));
        _rig.Step();
        _rig.Feeder.Release();
        _rig.Step();
    }

    /// <summary>
    /// The box covers 0 to 2 on both axes. Plain touch and release come wherever the finger is, as
    /// the last row shows. Touch-over needs the press inside, stay needs the held frame inside, and
    /// release-over needs both ends inside: row 3 ends on the box but began outside, so it gets
    /// stay without release-over.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1.5f, 1.5f, "o.touch o.touchOver:o o.stay o.release o.releaseOver:o")]
    [InlineData(1f, 1f, 5f, 5f, "o.touch o.touchOver:o o.release")]
    [InlineData(5f, 5f, 1f, 1f, "o.touch o.stay o.release")]
    [InlineData(-5f, -3f, -5f, -2f, "o.touch o.release")]
    public void AnInputObject_CallsTouchOverStayAndReleaseByWhereTheFingerBeganAndEnded(float fromX, float fromY, float toX, float toY, string expected)
    {
        var o = Owner("o", 1f, 1f);
        Click(fromX, fromY, toX, toY);
        Assert.Equal(expected, string.Join(' ', _calls));
        Assert.False(o.inputObject!.isTouching());
    }

    [Fact]
    public void AnAdapterMatchesItsChildrensColliders_AndTheTouchOverGetsThePlatformHit()
    {
        var o = Owner("o", 1f, 1f, log: false);
        var child = InputRig.Box("child", 4f, 1f, parent: o.GameObject);
        child.GameObject.Layer = LayerMask.NameToLayer("input");
        RaycastHit2D? seen = null;
        // The child exists before this subscription, and the adapter then holds two colliders, the
        // owner's and the child's.
        o.subscribeToTouchReleaseOver((_, h) => seen = h, (_, _) => { });
        Assert.Equal(2, o.inputObject!._colliders.Length);
        // The child covers x from 3 to 5 and the owner 0 to 2, so this click can reach the owner's
        // callback just through the child's collider.
        Click(4.5f, 1.5f, 4.5f, 1.5f);
        Assert.Same(child, seen!.Value.Collider);
        Assert.True(Vector2.Distance(new Vector2(4.5f, 1.5f), seen.Value.Point) < 1e-4f);
    }

    [Fact]
    public void SetInteractive_MovesTheOwnerToLayerZeroAndSilencesIt_AndRestoresTheInputLayer()
    {
        var o = Owner("o", 1f, 1f);
        // Turning interaction off silences the plain touch and release too, not just the callbacks
        // that need a hit.
        o.inputObject!.setInteractive(false);
        Assert.Equal(0, o.GameObject.Layer);
        Click(1f, 1f, 1f, 1f);
        Assert.Empty(_calls);
        o.inputObject.setInteractive(true);
        Assert.Equal(LayerMask.NameToLayer("input"), o.GameObject.Layer);
        Click(1f, 1f, 1f, 1f);
        Assert.Equal("o.touch o.touchOver:o o.stay o.release o.releaseOver:o", string.Join(' ', _calls));

        var plain = InputRig.Box("plain", 8f, 1f).GameObject.AddComponent<EngineObject>();
        plain.GameObject.Layer = 4;
        // This object started on layer 4 and ends on layer 0 after being turned off and on,
        // whereas the owner above, which began on the input layer, gets that layer back.
        plain.subscribeToInput("").setInteractive(false);
        plain.inputObject!.setInteractive(true);
        Assert.Equal(0, plain.GameObject.Layer);
    }

    [Fact]
    public void WithCaptureAndIgnoreCaptured_TheFirstHandlerHoldsTheFinger_AndTheOtherIgnoresIt()
    {
        var first = Owner("a", 1f, 1f);
        var second = Owner("b", 1.5f, 1f);
        foreach (var io in new[] { first.inputObject!, second.inputObject! })
        {
            io.captureFingerOnTouch = true;
            io.dontReactToCapturedFinger = true;
        }
        // At x = 1.2 the finger is inside both boxes, which span 0 to 2 and 0.5 to 2.5. The first
        // owner subscribed first and captures the finger in the press frame, before the second one
        // handles it, so the second logs nothing at all, not even a plain touch. The release ends
        // the capture.
        _rig.Feeder.Press(InputRig.Pixel(1.2f, 1f));
        _rig.Step();
        Assert.Same(first.inputObject, _rig.Mouse.captured);
        _rig.Step();
        _rig.Feeder.Release();
        _rig.Step();
        Assert.Equal("a.touch a.touchOver:a a.stay a.release a.releaseOver:a", string.Join(' ', _calls));
        Assert.Null(_rig.Mouse.captured);
    }

    [Fact]
    public void ADestroyedOwner_LeavesTheBridge_AndTheFingerItHeldServesTheNextObject()
    {
        var dead = Owner("dead", 1f, 1f);
        dead.inputObject!.captureFingerOnTouch = true;
        var next = Owner("next", 1f, 1f);
        // This setting is what makes the test telling: a capture left behind by the destroyed
        // owner would keep the next object silent.
        next.inputObject!.dontReactToCapturedFinger = true;
        // A press that the doomed object takes hold of, destroyed while held.
        _rig.Feeder.Press(InputRig.Pixel(1f, 1f));
        _rig.Step();
        Assert.Same(dead.inputObject, _rig.Mouse.captured);
        PlatformObject.Destroy(dead.GameObject);
        _rig.Step();
        _rig.Feeder.Release();
        _rig.Step();
        Assert.Null(_rig.Mouse.captured);

        // Drops the calls of the first press, so the string below holds the second click alone and
        // would show any call from the destroyed owner.
        _calls.Clear();
        Click(1f, 1f, 1f, 1f);
        Assert.Equal("next.touch next.touchOver:next next.stay next.release next.releaseOver:next", string.Join(' ', _calls));
        Assert.False(dead.inputObject.isLinked(), "The destroyed owner's adapter is still linked to the bridge.");
    }

    [Fact]
    public void AnAdapterMadeBeforeTheBridge_WarnsAndNeverReacts()
    {
        _rig.Bridge.GameObject.SetActive(false);
        // Destroyed at once and not at the end of a frame, so that no bridge exists when the owner
        // subscribes on the next line.
        PlatformObject.DestroyImmediate(_rig.Bridge.GameObject);
        var o = Owner("o", 1f, 1f);
        Assert.Contains(_rig.Logs.Warnings, w => w.Message == "can't subscribe to input if InputTouchBridge doesn't exist at this point");
        Assert.Empty(o.inputObject!._colliders);
        Assert.False(o.inputObject.isLinked());
    }

    [Fact]
    public void TheSelectionManager_ListsOwnersTouchedOver_UntilTheirRelease()
    {
        var selection = new InputSelectionManager();
        try
        {
            var o = Owner("o", 1f, 1f);
            _rig.Feeder.Press(InputRig.Pixel(1f, 1f));
            _rig.Step();
            Assert.Same(o, selection.getSelection());
            Assert.Equal("[SELECTION]\n   L #0 -> o", selection.ToString());
            _rig.Feeder.Release();
            _rig.Step();
            Assert.False(selection.hasSelection());
            // An object that never subscribed has no adapter; adding it logs a warning and does
            // not throw.
            selection.add(InputRig.Box("bare", 9f, 9f).GameObject.AddComponent<EngineObject>());
            Assert.Contains(_rig.Logs.Warnings, w => w.Message == "trying to add object input of : 'bare' but it doesn't have IO");
        }
        finally
        {
            // The current manager is held in a static field, so it is cleared even when an assert
            // fails, or later tests would find this one.
            InputSelectionManager.manager = null;
        }
    }

    /// <summary>
    /// Both zones are the same corner, so two touches there in a row make one toggle and four make
    /// two. A touch elsewhere starts the sequence over. In row 4 x = 0.9 lies exactly on the zone's
    /// edge and does not count, which leaves one valid touch.
    /// </summary>
    [Theory]
    [InlineData("0.95,0.05 0.95,0.05", 1)]
    [InlineData("0.95,0.05 0.5,0.5 0.95,0.05", 0)]
    [InlineData("0.95,0.05 0.5,0.5 0.95,0.05 0.95,0.05", 1)]
    [InlineData("0.9,0.05 0.95,0.05", 0)]
    [InlineData("0.95,0.05 0.95,0.05 0.95,0.05 0.95,0.05", 2)]
    public void AZoneSequence_TogglesOnTouchesStrictlyInsideItsZonesInARow(string touches, int toggles)
    {
        var corner = new RectangleF(0.9f, 0f, 0.1f, 0.1f);
        var solver = new HelperScreenTouchSequenceSolver([corner, corner], HelperScreenTouchSequenceSolver.ScreenDimensionMode.PROPORTIONNAL, null);
        var raised = 0;
        solver.onToggle += () => raised++;
        foreach (var t in touches.Split(' '))
        {
            var xy = t.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            _rig.Feeder.Press(new Vector2(xy[0] * 1280f, xy[1] * 720f + 0.5f));
            _rig.Step();
            _rig.Feeder.Release();
            _rig.Step();
        }
        Assert.Equal(toggles, raised);
        // Each toggle flips the state, so it is on after an odd number of them.
        Assert.Equal(toggles % 2 == 1, solver.isToggled());
    }

    [Fact]
    public void APixelZoneSequence_UsesScreenPixels()
    {
        var solver = new HelperScreenTouchSequenceSolver([new RectangleF(0f, 0f, 100f, 100f)], HelperScreenTouchSequenceSolver.ScreenDimensionMode.PIXEL, null);
        _rig.Feeder.Press(new Vector2(50f, 50f));
        _rig.Step();
        // With a single zone the sequence is complete at the press itself; no release is needed.
        Assert.True(solver.isToggled());
    }

    /// <summary>
    /// Rows 2 and 4 bracket the double tap: a gap of 0.1 s raises it and one of 0.3 s does not.
    /// Four taps within 0.4 s end in a triple.
    /// </summary>
    [Theory]
    // Taps at these seconds (then frames of 0.05 s up to the last time); expected events in order.
    [InlineData("0", "")]
    [InlineData("0 0.1", "double")]
    [InlineData("0 0.1 0.3 0.4", "double double triple")]
    [InlineData("0 0.3", "")]
    [InlineData("0 0.1 0.3 0.6", "double double")]
    [InlineData("0 0.1 0.3 0.6 0.65", "double double double")]
    public void TheTapCounter_RaisesDoubleAndTripleTapsWithinItsWindows(string taps, string expected)
    {
        var counter = new TouchCounter();
        counter.reset();
        var events = new List<string>();
        counter.onDoubleTap += () => events.Add("double");
        counter.onTripleTap += () => events.Add("triple");
        var times = taps.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var frame = 0;
        foreach (var t in times)
        {
            // The frame count carries over from tap to tap. The 0.001 s margin keeps rounding from
            // adding a frame: for a tap at 0.1 s, frames 0 and 1 run and the loop stops at 0.1.
            for (; frame * 0.05f < t - 0.001f; frame++)
            {
                _rig.Step(1, 0.05f);
                counter.update();
            }
            counter.event_touch();
        }
        Assert.Equal(expected, string.Join(' ', events));
    }

    [Fact]
    public void AHeldFingerOverStackedColliders_AllocatesNothingPerFrame()
    {
        var stays = 0;
        Owner("o", 1f, 1f, log: false).subscribeToInput("").cbStayOver = _ => stays++;
        InputRig.Box("under", 1f, 1f).GameObject.Layer = LayerMask.NameToLayer("input");
        InputRig.Box("trigger", 1f, 1f, trigger: true).GameObject.Layer = LayerMask.NameToLayer("input");
        _rig.Feeder.Press(InputRig.Pixel(1f, 1f));
        // Ten frames settle one-time work. The first is the press, so they bring 9 stays, and the
        // 30 measured frames bring the rest of the expected 39.
        _rig.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            // Moving by 0.1 units back and forth stays inside the three boxes while keeping the
            // finger in motion, so the moving path is measured as well as the resting one.
            _rig.Feeder.MoveMouse(InputRig.Pixel(1f + (i % 2) * 0.1f, 1f));
            _rig.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(9 + 30, stays);
        // The list holds the two solid boxes and the trigger under the finger.
        Assert.Equal(3, _rig.Mouse.touchedObjects.Count);
    }

    [Fact]
    public void KstInputLayer_KeepsTheBridgeAfterItsSetUp()
    {
        var layer = new GameObject("layer").AddComponent<KstInputLayer>();
        _rig.Step(4);
        Assert.Same(_rig.Bridge, layer.iBridge);
    }
}
