/*
 * Tests the UI base objects in a scene driven by the game harness: canvas visibility and fades,
 * scaling to the screen, camera and dialog view wiring, and safe padding. OnGroup builds the
 * canvas and group that the visibility tests need, while the other tests assemble their own
 * objects. Effects spread over frames appear only as the harness steps, so a test acts, steps a
 * chosen number of frames and then reads the state. The screen size is shared by all tests, so
 * Dispose resets it.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Platform.App;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class UiObjectsTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frame times carry no rounding error and
    /// results can be compared for equality.
    /// </summary>
    private const float Dt = 0.125f;
    private readonly GameHarness _game = new();

    public void Dispose()
    {
        Screen.Reset();
        _game.Dispose();
    }

    /// <summary>
    /// T is added last so that the canvas and group are already there when it is created; callers
    /// read its canvasGroup straight away, without stepping a frame.
    /// </summary>
    private static T OnGroup<T>(float alpha = 1f) where T : Component
    {
        var go = new GameObject(typeof(T).Name);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasGroup>().Alpha = alpha;
        return go.AddComponent<T>();
    }

    [Fact]
    public void UICanvas_AuthoredWithATinyAlpha_StartsVisible_AndToggleHidesIt()
    {
        var canvas = OnGroup<UICanvas>(0.01f);
        Assert.True(canvas.IsVisible);
        Assert.True(canvas.isInteractive());

        canvas.toggle();
        Assert.False(canvas.IsVisible);
        Assert.Equal(0f, canvas.canvasGroup!.Alpha);
        Assert.False(canvas.canvasGroup.Interactable);
        Assert.False(canvas.canvasGroup.BlocksRaycasts);
        // Passing false sets the state instead of flipping it: the hidden canvas stays hidden. The
        // plain toggle after it shows the canvas at full alpha, not at the authored 0.01.
        canvas.toggle(false);
        Assert.False(canvas.IsVisible);
        canvas.toggle();
        Assert.Equal((true, 1f, true, true), (canvas.IsVisible, canvas.canvasGroup.Alpha, canvas.canvasGroup.Interactable, canvas.canvasGroup.BlocksRaycasts));
    }

    [Fact]
    public void UIObject_TakesTheNearestCanvasAbove()
    {
        var root = new GameObject("root");
        var canvas = root.AddComponent<Canvas>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var ui = child.AddComponent<UIObject>();
        Assert.Same(canvas, ui.canvas);
        // Only the parent's canvas is switched off, yet the child stops being interactive, since
        // it answers through the canvas it found.
        canvas.Enabled = false;
        Assert.False(ui.isInteractive());
    }

    [Fact]
    public void KstUIObject_HideWithFade_StopsInputAtOnce_EasesOutOverHalfASecond_AndCallsBackOnce()
    {
        var panel = OnGroup<HookedPanel>();
        var group = panel.canvasGroup!;
        var calls = new List<int>();
        _game.Step(1, Dt);

        panel.hide(true, () => calls.Add(Kestrane.Platform.Frames.FrameTime.FrameCount));
        // Input is cut within the hide call itself, while the alpha stays at 1 until the next
        // frame.
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);
        Assert.Equal(1f, group.Alpha);
        var start = Kestrane.Platform.Frames.FrameTime.FrameCount;
        var alphas = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _game.Step(1, Dt);
            alphas.Add(group.Alpha);
        }

        // t steps by 2 × 0.125: 0.25, 0.5, 0.75, 1 are eased, then t = 1.25 ends the fade.
        var ease = KstObject.EaseCurve01;
        // At double speed t reaches 1 after 0.5 s, but the fade ends only once t has passed 1, so
        // a fifth frame is needed. That frame sets the alpha to exactly 0.
        Assert.Equal([1f - ease.Evaluate(0.25f), 1f - ease.Evaluate(0.5f), 1f - ease.Evaluate(0.75f), 1f - ease.Evaluate(1f), 0f], alphas);
        Assert.Equal([start + 5], calls);
        Assert.Equal(["beforeHidden"], panel.hooks);
    }

    [Fact]
    public void KstUIObject_ShowWithFade_EndsEnabledAtFullAlpha()
    {
        var panel = OnGroup<HookedPanel>(0f);
        // Starts from a disabled group, so the enabled flags at the end can only come from show.
        panel.disableCanvasGroup(true);
        var done = 0;
        panel.show(true, () => done++);
        Assert.Equal(0f, panel.canvasGroup!.Alpha);
        // Ten frames are twice what a fade needs; the spare ones would reveal a callback that
        // fires again.
        _game.Step(10, Dt);
        Assert.Equal((1f, true, true, 1), (panel.canvasGroup.Alpha, panel.canvasGroup.Interactable, panel.canvasGroup.BlocksRaycasts, done));
    }

    [Fact]
    public void KstUIObject_ShowWithoutFade_RunsTheHookFirst_ThenEnables_ThenCallsBack()
    {
        var panel = OnGroup<HookedPanel>(0f);
        panel.disableCanvasGroup(true);
        // The callback writes to the same list as the hook, so the list records both the order and
        // the group's state at each moment. No frame is stepped: everything happens inside show.
        panel.show(false, () => panel.hooks.Add($"done alpha {panel.canvasGroup!.Alpha} interactable {panel.canvasGroup.Interactable}"));
        Assert.Equal(["beforeShown alpha 0 interactable False", "done alpha 1 interactable True"], panel.hooks);
    }

    /// <summary>
    /// The screen is 2400/1920 = 1.25 times the reference width and 1080/1080 = 1 times its height.
    /// Expand takes the smaller ratio and Shrink the larger, while an even match blends them on a
    /// logarithmic scale, giving √1.25 ≈ 1.118034.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1.1180340f)]
    [InlineData(ScreenMatchMode.Expand, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 1.25f)]
    public void RenderTexCanvasScaler_ScalesByTheScreen(ScreenMatchMode mode, float expected)
    {
        Screen.SetSize(2400, 1080);
        var scaler = new GameObject("scaler").AddComponent<KstRenderTexCanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = 0.5f;

        // Whatever size the canvas itself has, the screen decides.
        Assert.Equal(expected, scaler.ScaleWithScreenSize(new Vector2(512, 512)), 5);
        Assert.Equal(expected, scaler.ComputeScaleFactor(), 5);
    }

    [Fact]
    public void RenderTexCanvasScaler_DrivesItsCanvasScaleFactor()
    {
        Screen.SetSize(2400, 1080);
        var go = new GameObject("canvas");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<KstRenderTexCanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.ScreenMatchMode = ScreenMatchMode.Shrink;
        scaler.ReferencePixelsPerUnit = 50f;
        // The value is thrown away; the read is there to bring the canvas up to date, since no
        // frame is stepped before the check.
        _ = canvas.RectTransform.Rect;
        Assert.Equal((1.25f, 50f), (canvas.ScaleFactor, canvas.ReferencePixelsPerUnit));
    }

    [Fact]
    public void CanvasControllers_GiveTheirCanvasTheMainCamera_InTheirLateSetUp()
    {
        var camera = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var generic = new GameObject("generic");
        var genericCanvas = generic.AddComponent<Canvas>();
        generic.AddComponent<KstGenericCanvasController>();
        var rt = new GameObject("rt");
        var rtCanvas = rt.AddComponent<Canvas>();
        rt.AddComponent<RenderTextureCanvasController>();
        // Two frames leave the camera unset and the third assigns it, which places the assignment
        // in the late stage of set-up.
        _game.Step(2);
        Assert.Null(genericCanvas.WorldCamera);
        _game.Step(1);
        Assert.Same(camera, genericCanvas.WorldCamera);
        Assert.Same(camera, rtCanvas.WorldCamera);
    }

    [Fact]
    public void DemoCanvas_RemovesItsObjectWhenCreated()
    {
        var go = new GameObject("demo");
        go.AddComponent<KstDemoCanvas>();
        _game.Step(1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void SafePaddingDelta_ReadsTheRectangleOffsets()
    {
        var parent = new GameObject("parent");
        parent.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 800);
        var go = new GameObject("safe");
        go.Transform.SetParent(parent.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(0, 30);
        rect.OffsetMax = new Vector2(0, -60);
        var pad = go.AddComponent<KstSafePaddingDelta>();
        // The anchors stretch over the whole parent, so the offsets are insets from its edges. The
        // bottom inset is OffsetMin.Y = 30, and the top one is OffsetMax.Y = -60 with its sign
        // turned.
        Assert.Equal((30f, 60f), (pad.getBottomOffset(), pad.getTopOffset()));
        Assert.Equal(rect.AnchoredPosition.Y, pad.getAnchoredPosY());
    }

    [Fact]
    public void DialogObject_TakesTheViewOfTheRegisteredDialogController()
    {
        var view = new GameObject("view").AddComponent<DialogView>();
        var controller = new GameObject("dialog").AddComponent<DialogController>();
        // The view is assigned before the first frame runs, because the bubble fetches it from the
        // controller during that frame.
        controller.dialView = view;
        var obj = new GameObject("bubble").AddComponent<DialogObject>();
        _game.Step(1);
        Assert.Same(view, obj.dialogView);
    }
}
