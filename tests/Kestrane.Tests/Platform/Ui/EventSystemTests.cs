/*
 * Drives simulated mouse and touch input through the UI event system and checks which object a
 * point hits and which callbacks follow. A test places images under the fixture's canvas, queues
 * input on ui.Input and then steps the runtime, because pointer state and handler calls are worked
 * out while a frame runs; a direct Raycast needs no frame. Boxes are given as lower-left corner
 * and size, and a one-argument Vector2 sets both axes. Log.MessageReceived is static, so the tests
 * that listen to it detach in a finally block, or later tests would still feed their lists.
 */
using System.Numerics;
using Kestrane.Platform.Input;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

public class EventSystemTests
{
    [Fact]
    public void Raycast_PicksLaterSiblingsChildrenAndHigherCanvasesFirst()
    {
        using var ui = new UiFixture();
        var back = UiFixture.ImageBox("Back", ui.Root, new Vector2(0f), new Vector2(100f));
        var front = UiFixture.ImageBox("Front", ui.Root, new Vector2(50f), new Vector2(100f));
        // The position is relative to the parent, so the child covers 60 to 80 on both axes. The
        // point 70 therefore lies in back (0 to 100), front (50 to 150) and child at once, and
        // only the drawing order can decide.
        var child = UiFixture.ImageBox("Child", back.Transform, new Vector2(60f), new Vector2(20f));

        Assert.Equal(back.GameObject, ui.Events.Raycast(new Vector2(20f)));
        Assert.Equal(front.GameObject, ui.Events.Raycast(new Vector2(55f)));
        Assert.Equal(front.GameObject, ui.Events.Raycast(new Vector2(70f))); // front is above back and its child

        // Moving back to the end lifts its whole subtree above front, so the same point now finds
        // the child, which is in turn above its own parent.
        back.Transform.SetAsLastSibling();
        Assert.Equal(child.GameObject, ui.Events.Raycast(new Vector2(70f)));

        var popup = new GameObject("Popup").AddComponent<Canvas>();
        popup.SortingOrder = 5;
        var cover = UiFixture.ImageBox("Cover", popup.Transform, new Vector2(0f), new Vector2(30f));
        Assert.Equal(cover.GameObject, ui.Events.Raycast(new Vector2(20f)));

        // A negative order puts the popup beneath the fixture's canvas although cover still
        // contains the point: canvas order is compared before anything inside the canvases.
        popup.SortingOrder = -1;
        Assert.Equal(back.GameObject, ui.Events.Raycast(new Vector2(20f)));
    }

    [Fact]
    public void Raycast_SkipsNonTargetsMaskedAreasAndHiddenCanvases()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.ImageBox("Panel", ui.Root, new Vector2(0f), new Vector2(100f));
        panel.GameObject.AddComponent<RectMask>();
        // Reaches from 50 to 250 while the masked panel ends at 100, so 80 is inside both and 150
        // is inside the image but cut off by the mask.
        var inside = UiFixture.ImageBox("Overflowing", panel.Transform, new Vector2(50f), new Vector2(200f));
        var label = UiFixture.ImageBox("Label", ui.Root, new Vector2(300f), new Vector2(50f));
        label.RaycastTarget = false;

        Assert.Equal(inside.GameObject, ui.Events.Raycast(new Vector2(80f)));
        Assert.Null(ui.Events.Raycast(new Vector2(150f))); // outside the mask
        Assert.Null(ui.Events.Raycast(new Vector2(320f)));

        ui.Canvas.Enabled = false;
        Assert.Null(ui.Events.Raycast(new Vector2(80f)));
    }

    [Fact]
    public void IsPointerOverUi_AnswersForTheMouseAndForFingers()
    {
        using var ui = new UiFixture();
        UiFixture.ImageBox("Panel", ui.Root, new Vector2(0f), new Vector2(100f));

        ui.Input.MoveMouse(new Vector2(50f));
        ui.Runtime.StepFrames(1);
        Assert.True(ui.Events.IsPointerOverUi());
        Assert.True(ui.Events.IsPointerOverUi(PointerInput.MouseFingerId));

        ui.Input.MoveMouse(new Vector2(500f));
        ui.Runtime.StepFrames(1);
        Assert.False(ui.Events.IsPointerOverUi());

        // The mouse is still at 500, off the panel, so the answer without an id can only come from
        // the finger at 10. Id 4 belongs to no touch and must give false.
        ui.Input.State.Touches.Add(new Finger(3, FingerPhase.Began, new Vector2(10f)));
        ui.Runtime.StepFrames(1);
        Assert.True(ui.Events.IsPointerOverUi());
        Assert.True(ui.Events.IsPointerOverUi(3));
        Assert.False(ui.Events.IsPointerOverUi(4));
    }

    [Fact]
    public void Button_ClickedByPressAndReleaseAcrossFrames_TintsAndRaisesOnClick()
    {
        using var ui = new UiFixture();
        var image = UiFixture.ImageBox("Button", ui.Root, new Vector2(100f), new Vector2(80f, 40f));
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        // Registered first on purpose: the counting listener comes after it, so a click is counted
        // only if the exception of one listener does not stop the next.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        button.OnClick.AddListener(() => clicks++);
        var errors = new List<LogEntry>();
        // Detaching with a second errors.Add works because delegates are equal when target and
        // method are the same.
        Log.MessageReceived += errors.Add;
        try
        {
            // The button covers 100 to 180 by 100 to 140, so 120 is inside it. The press alone
            // must change state and tint without raising OnClick.
            ui.Input.Press(new Vector2(120f));
            ui.Runtime.StepFrames(1);
            Assert.Equal(SelectionState.Pressed, button.CurrentState);
            Assert.Equal(button.Colors.PressedColor, image.TintColor);
            Assert.Equal(0, clicks);

            ui.Input.Release();
            // The pointer has not moved off the button, so the state falls back to Highlighted and
            // not to Normal. The throwing listener must leave exactly one exception entry in the
            // log.
            ui.Runtime.StepFrames(1);
            Assert.Equal(1, clicks);
            Assert.Equal(SelectionState.Highlighted, button.CurrentState);
            Assert.Single(errors, e => e.Type == LogType.Exception);

            // Pressed inside but released at 400, outside the button: the count stays at 1 and,
            // with the pointer gone, the state is Normal.
            ui.Tap(new Vector2(120f), releaseAt: new Vector2(400f));
            Assert.Equal(1, clicks);
            Assert.Equal(SelectionState.Normal, button.CurrentState);

            button.Interactable = false;
            ui.Tap(new Vector2(120f));
            Assert.Equal(1, clicks);
            Assert.Equal(button.Colors.DisabledColor, image.TintColor);
        }
        finally
        {
            Log.MessageReceived -= errors.Add;
        }
    }

    [Fact]
    public void Handlers_OnParents_ReceiveEnterExitAndDragEvents()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.ImageBox("Parent", ui.Root, new Vector2(0f), new Vector2(300f));
        var recorder = parent.GameObject.AddComponent<Recorder>();
        // The child lies over the parent at 10 to 60 and has no handlers, so the events it is hit
        // by must travel up to the recorder on the parent.
        UiFixture.ImageBox("Child", parent.Transform, new Vector2(10f), new Vector2(50f));

        ui.Input.MoveMouse(new Vector2(20f));
        ui.Runtime.StepFrames(1);
        ui.Input.Press(new Vector2(20f));
        ui.Runtime.StepFrames(1);
        ui.Input.MoveMouse(new Vector2(25f)); // inside the drag threshold
        ui.Runtime.StepFrames(1);
        // 40 units per axis from the press at 20, against 5 for the move before. This frame yields
        // both "begin" and the one "drag".
        ui.Input.MoveMouse(new Vector2(60f));
        ui.Runtime.StepFrames(1);
        // Move and release arrive in the same frame, far outside the parent, so "up", "end" and
        // "exit" come from a single step.
        ui.Input.MoveMouse(new Vector2(400f)).Release();
        ui.Runtime.StepFrames(1);

        // The recorder also handles clicks, so the missing "click" shows that a press turned into
        // a drag does not count as one.
        Assert.Equal(["enter", "down", "begin", "drag", "up", "end", "exit"], recorder.Calls);
    }

    [Fact]
    public void SecondEventSystem_StaysIdleWithAWarning()
    {
        using var ui = new UiFixture();
        var warnings = new List<LogEntry>();
        Log.MessageReceived += warnings.Add;
        try
        {
            // No frame is stepped before the asserts, so the warning has to be logged while the
            // component is being added.
            new GameObject("Another").AddComponent<EventSystem>();
        }
        finally
        {
            Log.MessageReceived -= warnings.Add;
        }

        Assert.Same(ui.Events, EventSystem.Current);
        Assert.Contains(warnings, w => w.Type == LogType.Warning && w.Message.Contains("second event system"));
    }

    /// <summary>
    /// Appends one word per callback to a shared list, which lets a test compare the order of
    /// events as well as their presence.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Calls { get; } = [];
        public void OnPointerEnter(PointerEventData eventData) => Calls.Add("enter");
        public void OnPointerExit(PointerEventData eventData) => Calls.Add("exit");
        public void OnPointerDown(PointerEventData eventData) => Calls.Add("down");
        public void OnPointerUp(PointerEventData eventData) => Calls.Add("up");
        public void OnPointerClick(PointerEventData eventData) => Calls.Add("click");
        public void OnBeginDrag(PointerEventData eventData) => Calls.Add("begin");
        public void OnDrag(PointerEventData eventData) => Calls.Add("drag");
        public void OnEndDrag(PointerEventData eventData) => Calls.Add("end");
    }
}
