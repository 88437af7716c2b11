/*
 * Renders scenes through WorldRenderer into a recording backend and checks where canvases land, in
 * which camera's pass and in which target. The constructor attaches UiRenderer to the world
 * renderer, so one Render call draws cameras and canvases together, and the tests then search the
 * backend's call list by source object or call kind. Expected positions are worked out from a 1280
 * × 720 screen or from a render texture's size, and one test also reads pixels back.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

/// <summary>Canvases placed by cameras: a camera canvas over its camera's viewport, a world-space canvas seen by the
/// cameras of its layer (into a render texture too).</summary>
public sealed class CanvasPlacementTests : IDisposable
{
    /// <summary>
    /// Used as a bit index: 1 &lt;&lt; 12 selects this layer alone and ~(1 &lt;&lt; 12) the others,
    /// so a pair of cameras can split the layers between them.
    /// </summary>
    private const int ShareLayer = 12;

    /// <summary>
    /// Field initialisers run in this order, ahead of the constructor body, so the fixture is in
    /// place before log recording starts and before a renderer is built.
    /// </summary>
    private readonly UiFixture _ui = new();
    private readonly LogRecorder _log = new();
    private readonly HeadlessRenderBackend _backend = new() { RasterizeTargets = true };
    private readonly WorldRenderer _world;

    public CanvasPlacementTests()
    {
        // The labels in these tests name no font, so they depend on this default.
        Font.Default = new Font("test", "test.ttf");
        _world = new WorldRenderer(_backend);
        new UiRenderer(_backend).Attach(_world);
    }

    public void Dispose()
    {
        Font.Default = null;
        _log.Dispose();
        _ui.Dispose();
    }

    private static Camera NewCamera(string name, float depth)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = go.AddComponent<Camera>();
        // Cameras render in rising depth, which the tests use to fix the order of passes.
        camera.Depth = depth;
        return camera;
    }

    private int IndexOf(Func<DrawCall, bool> match)
    {
        for (var i = 0; i < _backend.Calls.Count; i++)
            if (match(_backend.Calls[i])) return i;
        // −1 means no match. Used as an index into Calls it throws, so a missing draw fails the
        // test.
        return -1;
    }

    /// <summary>
    /// The rectangles are fractions of the screen. The full screen gives a scale factor of 1280 /
    /// 640 = 2; the second case is a 640 × 360 viewport at (640, 0) and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f)]
    public void CameraCanvas_IsLaidOutOverItsCamerasViewport_AndDrawnInThatCamerasPass(float x, float y, float w, float h)
    {
        var camera = NewCamera("Main", 1f);
        camera.Rect = new RectangleF(x, y, w, h);
        // A second camera marks where the first one's pass ends, so drawing in that pass can be
        // told from drawing at the end of the frame.
        var later = NewCamera("Later", 2f);
        later.ClearFlags = CameraClearFlags.Depth;
        var canvas = new GameObject("Camera canvas").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640f, 360f);
        var fill = UiFixture.Stretch("Fill", canvas.Transform).GameObject.AddComponent<Image>();
        var overlay = UiFixture.ImageBox("Overlay", _ui.Root, Vector2.Zero, new Vector2(10f));

        _world.Render();

        var viewport = camera.PixelRect;
        Assert.Equal(viewport.Width / 640f, canvas.ScaleFactor, 3);
        // The canvas stays 640 units wide and its height follows the viewport's shape. These three
        // viewports are 16:9, so the height is 360.
        Assert.Equal(new Vector2(640f, 640f * viewport.Height / viewport.Width), canvas.RectTransform.Rect.Size);
        var drawn = _backend.Calls[IndexOf(c => c.Source == fill)];
        // PixelRect counts y from the bottom and ScreenBox from the top. In the third case the
        // viewport starts at y = 360 and is 360 high, so its box starts at 720 − 360 − 360 = 0.
        var expected = new RectangleF(viewport.X, 720f - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
        Assert.Equal(expected.X, drawn.ScreenBox.X, 2);
        Assert.Equal(expected.Y, drawn.ScreenBox.Y, 2);
        Assert.Equal(expected.Width, drawn.ScreenBox.Width, 2);
        Assert.Equal(expected.Height, drawn.ScreenBox.Height, 2);
        var inPass = IndexOf(c => c.Kind == DrawCallKind.Camera && c.Source == camera);
        var nextPass = IndexOf(c => c.Kind == DrawCallKind.Camera && c.Source == later);
        Assert.InRange(IndexOf(c => c.Source == fill), inPass + 1, nextPass - 1);
        // The ordinary overlay canvas comes after the last camera, unlike the camera canvas.
        Assert.True(IndexOf(c => c.Source == overlay) > nextPass);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void CameraCanvas_WithoutACamera_IsAnOverlayOverTheScreen_AndSaysSoOnce()
    {
        NewCamera("Main", 1f);
        var canvas = new GameObject("Lost canvas").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        var fill = UiFixture.Stretch("Fill", canvas.Transform).GameObject.AddComponent<Image>();

        // Two frames, because the warning must come once and not per frame. The call list holds
        // just the latest frame, so a single draw of the fill is expected.
        _world.Render();
        _world.Render();

        var drawn = Assert.Single(_backend.Calls, c => c.Source == fill);
        Assert.Equal(new RectangleF(0f, 0f, 1280f, 720f), drawn.ScreenBox);
        Assert.True(IndexOf(c => c.Source == fill) > IndexOf(c => c.Kind == DrawCallKind.Camera));
        Assert.Contains("Lost canvas", Assert.Single(_log.Warnings).Message?.ToString());
    }

    [Fact]
    public void WorldSpaceCanvas_IsDrawnByTheCamerasThatSeeItsLayer_IntoTheirRenderTexture()
    {
        using var target = new RenderTexture(200, 200, "share");
        var share = NewCamera("Share", 0f);
        // This is half the view height: the 200-pixel target shows 2 world units, or 100 pixels
        // per unit.
        share.OrthographicSize = 1f;
        share.CullingMask = 1 << ShareLayer;
        share.BackgroundColor = Color.White;
        share.TargetTexture = target;
        var main = NewCamera("Main", 1f);
        // Main leaves the layer out; if it saw the canvas too, the fill would be drawn twice and
        // Assert.Single would fail.
        main.CullingMask = ~(1 << ShareLayer);

        // 200 × 100 canvas units at 0.01: 2 × 1 world units, centred on the origin.
        var go = new GameObject("World canvas") { Layer = ShareLayer };
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var rect = canvas.RectTransform;
        rect.SizeDelta = new Vector2(200f, 100f);
        go.Transform.LocalScale = new Vector3(0.01f);
        var panel = UiFixture.Stretch("Panel", go.Transform);
        panel.GameObject.Layer = ShareLayer;
        var fill = panel.GameObject.AddComponent<Image>();
        fill.Color = new Color(1f, 0f, 0f, 1f);
        var text = UiFixture.Box("Value", go.Transform, new Vector2(0f, 0f), new Vector2(100f, 50f)).GameObject.AddComponent<TextLabel>();
        text.Text = "88";
        text.FontSize = 40f;
        text.Color = new Color(0f, 0f, 1f, 1f);

        _world.Render();

        var drawn = Assert.Single(_backend.Calls, c => c.Source == fill);
        Assert.Same(target, drawn.Target);
        // 2 × 1 units at 100 pixels each make 200 × 100, centred in the target's height, which
        // leaves 50 pixels free above and below.
        Assert.Equal(new RectangleF(0f, 50f, 200f, 100f), drawn.ScreenBox);
        var glyphs = Assert.Single(_backend.Calls, c => c.Source == text);
        // The font size passes through the same scales: 40 × 0.01 × 100 = 40 pixels.
        Assert.Equal(40f, glyphs.Size, 2);
        // The canvas sits at the world origin, straight ahead of both cameras, yet a pointer at
        // the screen centre must not hit it.
        Assert.Null(_ui.Events.Raycast(new Vector2(640f, 360f)));

        using var pixels = _backend.ReadPixels(target);
        // Row 10 lies outside the panel, which starts at row 50, so the background shows. The
        // point (150, 60) is on the panel but clear of the text.
        Assert.Equal(Color.White, pixels.GetPixel(100, 10));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), pixels.GetPixel(150, 60));
        var box = glyphs.ScreenBox;
        // Goes 10 pixels in and 20 down from the corner of the text box, to land on the first
        // glyph.
        var inGlyph = pixels.GetPixel((int)(box.X + glyphs.Size * 0.25f), (int)(box.Y + glyphs.Size * 0.5f));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), inGlyph);
    }

    [Fact]
    public void CanvasesPlacedByCameras_SteadyFrames_AllocateNothing()
    {
        using var target = new RenderTexture(64, 64, "picture");
        var main = NewCamera("Main", 1f);
        main.CullingMask = ~(1 << ShareLayer);
        var picture = NewCamera("Picture", 0f);
        picture.CullingMask = 1 << ShareLayer;
        picture.TargetTexture = target;
        var screen = new GameObject("Camera canvas").AddComponent<Canvas>();
        screen.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        screen.WorldCamera = main;
        UiFixture.Stretch("Fill", screen.Transform).GameObject.AddComponent<Image>();
        var world = new GameObject("World canvas") { Layer = ShareLayer }.AddComponent<Canvas>();
        world.RenderMode = CanvasRenderMode.WorldSpace;
        world.RectTransform.SizeDelta = new Vector2(100f, 100f);
        world.Transform.LocalScale = new Vector3(0.01f);
        var masked = UiFixture.Stretch("Mask", world.Transform);
        masked.GameObject.AddComponent<RectMask>();
        UiFixture.Stretch("Label", masked.Transform).GameObject.AddComponent<TextLabel>().Text = "<b>Hello</b> world";
        // Warm-up frames let caches and buffers fill, so one-time allocations stay out of the
        // measured frames.
        for (var i = 0; i < 3; i++) _world.Render();

        // Counts this thread only, so tests running in parallel on other threads do not disturb
        // the result. Nothing but Render may allocate before the second reading.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) _world.Render();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Zero bytes would prove little if nothing were drawn, so the text must have reached the
        // render texture.
        Assert.Contains(_backend.Calls, c => c.Kind == DrawCallKind.Text && ReferenceEquals(c.Target, target));
        // The mask clips to its projected bounds: one world unit is 6.4 pixels of the 64-pixel target at size 5.
        var clip = Assert.Single(_backend.Calls, c => c.Kind == DrawCallKind.Clip && ReferenceEquals(c.Target, target)).ScreenBox;
        // The mask is centred in the target: 32 − 6.4 / 2 = 28.8 on both axes.
        Assert.Equal(new Vector4(28.8f, 28.8f, 6.4f, 6.4f), new Vector4(clip.X, clip.Y, clip.Width, clip.Height), new ToleranceComparer(1e-3f));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector4>
    {
        /// <summary>
        /// The tolerance is absolute and applies to each component separately; a NaN component
        /// makes the vectors unequal.
        /// </summary>
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Abs(a - b) is var d && d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance && d.W <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, which a hash of the components could
        /// not promise within a tolerance, so it is constant.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
