/*
 * Checks what the UI renderer sends to the backend for canvases, images, sprites, masks and text.
 * Each test builds a tree on the canvas of UiFixture or on canvases of its own, calls Render on
 * the world renderer, and reads the recorded draw calls, which it finds by the component named as
 * their source. The UI renderer is attached to the world renderer in the constructor, so one
 * Render covers cameras and UI. Positions are given from the lower-left corner, while recorded
 * boxes count from the top-left one, hence the many terms with Screen.Height.
 */
using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

public sealed class UiRendererTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly HeadlessRenderBackend _backend = new();
    private readonly WorldRenderer _world;
    private readonly UiRenderer _renderer;

    /// <summary>
    /// The field initialisers have already started the runtime and made the backend when this body
    /// runs. The default font is set here so that labels have one to draw with.
    /// </summary>
    public UiRendererTests()
    {
        Font.Default = new Font("test", "test.ttf");
        _world = new WorldRenderer(_backend);
        _renderer = new UiRenderer(_backend);
        _renderer.Attach(_world);
    }

    public void Dispose()
    {
        // Font.Default is static and would outlive the test, so it is cleared along with the
        // fixture.
        Font.Default = null;
        _ui.Dispose();
    }

    [Fact]
    public void Render_DrawsCamerasCanvasesFirst_ThenBySortingOrder_ThenHierarchy()
    {
        var parent = UiFixture.ImageBox("A parent", _ui.Root, Vector2.Zero, new Vector2(10f));
        var child = UiFixture.ImageBox("A child", parent.Transform, Vector2.Zero, new Vector2(10f));
        var sibling = UiFixture.ImageBox("A sibling", _ui.Root, Vector2.Zero, new Vector2(10f));
        var below = CanvasWithImage("Below", -1, CanvasRenderMode.ScreenSpaceOverlay);
        var later = CanvasWithImage("Later", 0, CanvasRenderMode.ScreenSpaceOverlay);
        // Its order of 5 is the highest among the canvases that draw, yet it comes first: the
        // render mode counts before the sorting order.
        var camera = CanvasWithImage("Camera", 5, CanvasRenderMode.ScreenSpaceCamera);
        var hidden = CanvasWithImage("Hidden", 9, CanvasRenderMode.ScreenSpaceOverlay);
        // CanvasWithImage returns the image's object, so its canvas is reached through the parent.
        hidden.Transform.Parent!.GameObject.GetComponent<Canvas>()!.Enabled = false;

        _world.Render();

        // The fixture's canvas and Later share order 0 and keep their order in the scene. Within a
        // canvas the walk goes depth first: the parent, its child, then the sibling.
        Assert.Equal([camera, below, parent.GameObject, child.GameObject, sibling.GameObject, later], Drawn<Image>());
    }

    // The canvases found by the last frame's walk are kept: every change of what the walk meets shows in the next frame.
    [Theory]
    [InlineData("sibling moved first")]
    [InlineData("canvas disabled")]
    [InlineData("canvas enabled")]
    [InlineData("object activated")]
    [InlineData("canvas added")]
    [InlineData("sorting order")]
    [InlineData("nested canvas sorts itself")]
    public void Render_AfterAChangeOfTheTree_DrawsTheCanvasesOfTheNewTree(string change)
    {
        var first = CanvasWithImage("First", 0, CanvasRenderMode.ScreenSpaceOverlay);
        var second = CanvasWithImage("Second", 0, CanvasRenderMode.ScreenSpaceOverlay);
        var off = CanvasWithImage("Off", 0, CanvasRenderMode.ScreenSpaceOverlay);
        var offCanvas = off.Transform.Parent!.GameObject.GetComponent<Canvas>()!;
        // Off and Inactive are left out of the first frame for two different reasons, a disabled
        // canvas component and an inactive object, so that each can be switched on by its own
        // case.
        offCanvas.Enabled = false;
        var inactive = CanvasWithImage("Inactive", 0, CanvasRenderMode.ScreenSpaceOverlay);
        inactive.Transform.Parent!.GameObject.SetActive(false);
        var nested = new GameObject("Nested").AddComponent<Canvas>();
        nested.Transform.SetParent(second.Transform.Parent!, worldPositionStays: false);
        var inner = UiFixture.ImageBox("Inner", nested.Transform, Vector2.Zero, new Vector2(10f)).GameObject;
        // Without OverrideSorting this order has no effect: Inner draws with Second, after
        // Second's own image. The last case turns the override on, and then -5 puts it before
        // both.
        nested.SortingOrder = -5;
        // This frame must come before the change. It fills the kept list of canvases, so the
        // second frame can show whether that list is renewed.
        _world.Render();
        Assert.Equal([first, second, inner], Drawn<Image>());

        List<GameObject> expected;
        switch (change)
        {
            case "sibling moved first":
                // Inner moves along with Second because its canvas is a child of Second's.
                second.Transform.Parent!.SetAsFirstSibling();
                expected = [second, inner, first];
                break;
            case "canvas disabled":
                first.Transform.Parent!.GameObject.GetComponent<Canvas>()!.Enabled = false;
                expected = [second, inner];
                break;
            case "canvas enabled":
                offCanvas.Enabled = true;
                expected = [first, second, inner, off];
                break;
            case "object activated":
                inactive.Transform.Parent!.GameObject.SetActive(true);
                expected = [first, second, inner, inactive];
                break;
            case "canvas added":
                // Building the expected list is also the change itself: CanvasWithImage adds the
                // canvas to the scene while the list is evaluated, before the second frame.
                expected = [first, second, inner, CanvasWithImage("Added", 0, CanvasRenderMode.ScreenSpaceOverlay)];
                break;
            case "sorting order":
                first.Transform.Parent!.GameObject.GetComponent<Canvas>()!.SortingOrder = 1;
                expected = [second, inner, first];
                break;
            case "nested canvas sorts itself":
                nested.OverrideSorting = true;
                expected = [inner, first, second];
                break;
            default:
                // Stops a misspelt case name from passing without any change made.
                throw new ArgumentOutOfRangeException(nameof(change));
        }
        _world.Render();
        Assert.Equal(expected, Drawn<Image>());
    }

    // A panel faded out by its group draws nothing below it, but a group below that ignores its parents still shows.
    [Fact]
    public void Render_UnderAGroupAtAlphaZero_DrawsOnlyWhatAGroupIgnoringItsParentsShows()
    {
        var panel = UiFixture.Stretch("Panel", _ui.Root);
        var fade = panel.GameObject.AddComponent<CanvasGroup>();
        // Zero reaches Shown as well, since the inner group still multiplies with its parents in
        // the first frame.
        fade.Alpha = 0f;
        var image = UiFixture.ImageBox("Image", panel.Transform, Vector2.Zero, new Vector2(10f)).GameObject;
        var inner = UiFixture.Stretch("Inner", panel.Transform);
        var own = inner.GameObject.AddComponent<CanvasGroup>();
        var shown = UiFixture.ImageBox("Shown", inner.Transform, Vector2.Zero, new Vector2(10f)).GameObject;
        _world.Render();
        Assert.Empty(Drawn<Image>());

        own.IgnoreParentGroups = true;
        _world.Render();
        Assert.Equal([shown], Drawn<Image>());

        // A disabled group no longer cuts off its parents, so the zero above applies to Shown
        // again even though IgnoreParentGroups is still true.
        own.Enabled = false;
        _world.Render();
        Assert.Empty(Drawn<Image>());

        fade.Alpha = 0.5f;
        _world.Render();
        // With the alpha above zero both images come back, in the order of the tree.
        Assert.Equal([image, shown], Drawn<Image>());
    }

    [Fact]
    public void Render_Image_FlipsToTopLeftPixels_AndMultipliesTintAndGroupAlpha()
    {
        var panel = UiFixture.Stretch("Panel", _ui.Root);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = UiFixture.ImageBox("Image", panel.Transform, new Vector2(10f, 20f), new Vector2(100f, 50f));
        image.Color = new Color(1f, 0.5f, 0f, 0.8f);
        // Tint and colour multiply per channel: red 1 × 0.5, green 0.5 × 1. Alpha also takes the
        // group's half, 0.8 × 1 × 0.5 = 0.4.
        image.TintColor = new Color(0.5f, 1f, 1f, 1f);

        _world.Render();

        var call = Assert.Single(_backend.Calls, c => c.Source == image);
        Assert.Equal(DrawCallKind.Quad, call.Kind);
        // The image spans 20 to 70 from the bottom, so its top edge lies 70 below the top of the
        // screen's height: y = 720 - 70 = 650.
        Assert.Equal(new RectangleF(10f, Screen.Height - 70f, 100f, 50f), call.ScreenBox);
        Assert.Equal(0.5f, call.Color.R, 4);
        Assert.Equal(0.5f, call.Color.G, 4);
        Assert.Equal(0.4f, call.Color.A, 4);
    }

    // A template of world sprites placed in a canvas (a dead-end flash's figure) draws with the UI, sized by its
    // sprite's units under its transform's scale, after the images of its parents.
    [Fact]
    public void ASpriteRendererInACanvas_DrawsWithTheUi_ScaledByItsTransform_AndFadedByTheGroupsAbove()
    {
        var panel = UiFixture.Stretch("Panel", _ui.Root);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var backdrop = UiFixture.ImageBox("Backdrop", panel.Transform, Vector2.Zero, new Vector2(10f));
        var figure = new GameObject("Figure");
        figure.Transform.SetParent(backdrop.Transform, false);
        figure.Transform.LocalScale = new Vector3(100f, 100f, 1f);
        var texture = new Texture2D("figure", 64, 96, new byte[64 * 96 * 4]);
        var renderer = figure.AddComponent<SpriteRenderer>();
        // At 100 pixels a unit the sprite is 0.64 by 0.96 units. The scale of 100 brings that to
        // 64 by 96 on the canvas.
        renderer.Sprite = new Sprite("figure", texture, new RectangleF(0, 0, 64, 96), new Vector2(0.5f), 100f);

        _world.Render();

        var call = Assert.Single(_backend.Calls, c => c.Source == renderer);
        Assert.Equal(64f, call.ScreenBox.Width, 3);
        Assert.Equal(96f, call.ScreenBox.Height, 3);
        Assert.Equal(0.5f, call.Color.A, 4);
        // The figure is a child of the backdrop, so it must be drawn later to lie on top of it.
        Assert.True(IndexOf(_backend.Calls, backdrop) < IndexOf(_backend.Calls, renderer));
    }

    [Fact]
    public void ImagesAndRawImages_DrawWithTheirMaterials_AndTheHeadlessBackendRecordsTheValuesOfTheMoment()
    {
        // Has to be on before the frame, since the values are recorded while it is drawn.
        _backend.RecordMaterialValues = true;
        var image = UiFixture.ImageBox("Noise", _ui.Root, Vector2.Zero, new Vector2(10f));
        image.Material = new Material(Shader.Noise);
        image.Material.SetFloat("_Amount", 0.25f);
        var blendImage = UiFixture.Box("Blend", _ui.Root, Vector2.Zero, new Vector2(10f)).GameObject.AddComponent<RawImage>();
        var medium = new Texture2D("medium", 1, 1, new byte[4]);
        blendImage.Material = new Material(Shader.MediaBlend);
        blendImage.Material.SetTexture(Material.MainTextureProperty, medium);
        blendImage.Material.SetFloat("_Progress", 0.5f);

        _world.Render();
        // Changed after the frame on purpose: the record must still say 0.5, which shows that it
        // holds the values at drawing time and not the live material.
        blendImage.Material.SetFloat("_Progress", 0.9f);

        var calls = _backend.Calls;
        // The recorded values are looked up by the position of the draw call in Calls, which is
        // why IndexOf is needed.
        var noise = _backend.MaterialValuesOf(IndexOf(calls, image))!;
        Assert.Equal(Shader.Noise, noise.Shader);
        Assert.Equal(0.25f, noise.Floats["_Amount"]);
        var blend = _backend.MaterialValuesOf(IndexOf(calls, blendImage))!;
        Assert.Equal(Shader.MediaBlend, blend.Shader);
        Assert.Equal(0.5f, blend.Floats["_Progress"]);
        Assert.Same(medium, blend.Textures[Material.MainTextureProperty]);
    }

    /// <summary>
    /// Gives the position of the first call drawn for the source, or -1 when there is none.
    /// IReadOnlyList has no such search of its own.
    /// </summary>
    private static int IndexOf(IReadOnlyList<DrawCall> calls, object source)
    {
        for (var i = 0; i < calls.Count; i++) if (calls[i].Source == source) return i;
        return -1;
    }

    [Theory]
    [InlineData(100f, 40f, 8f, 8f, 3)]
    [InlineData(10f, 40f, 5f, 8f, 2)]
    public void SlicedImage_KeepsItsCornersAndStretchesTheRest(float width, float height, float cornerWidth, float cornerHeight, int columns)
    {
        var texture = new Texture2D("frame", 32, 32, new byte[32 * 32 * 4]);
        // All four borders are 8 pixels wide, so 16 is the least width that holds both side
        // borders in full.
        var sprite = new Sprite("frame", texture, new RectangleF(0, 0, 32, 32), new Vector2(0.5f), 100f, new Vector4(8f));
        var image = UiFixture.ImageBox("Frame", _ui.Root, Vector2.Zero, new Vector2(width, height));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;

        _world.Render();

        var quads = _backend.Calls.Where(c => c.Source == image).ToList();
        // A rectangle narrower than its two borders shrinks them and loses its centre column.
        Assert.Equal(3 * columns, quads.Count);
        var bottomLeft = quads[0].ScreenBox;
        Assert.Equal((cornerWidth, cornerHeight), (bottomLeft.Width, bottomLeft.Height));
        // Quads come row by row from the bottom left, so the first ones make up one row and every
        // columns-th one starts a row. The widths of a row and the heights of a column must add up
        // to the whole image without gap or overlap.
        Assert.Equal(width, quads.Take(columns).Sum(q => q.ScreenBox.Width), 3);
        Assert.Equal(height, quads.Where((_, i) => i % columns == 0).Sum(q => q.ScreenBox.Height), 3);
    }

    [Fact]
    public void Render_NestedRectMasks_ClipToTheirOverlap_AndRestoreTheOuterClip()
    {
        var outer = UiFixture.Box("Outer", _ui.Root, new Vector2(100f), new Vector2(200f));
        outer.GameObject.AddComponent<RectMask>();
        // Inner spans 250 to 350 across while Outer ends at 300, so the overlap is 50 wide. It
        // covers only the lower 100 of Outer's 200, so its clip begins 100 below the top.
        var inner = UiFixture.Box("Inner", outer.Transform, new Vector2(150f, 0f), new Vector2(100f));
        inner.GameObject.AddComponent<RectMask>();
        var clipped = UiFixture.ImageBox("Clipped", inner.Transform, Vector2.Zero, new Vector2(10f));
        var after = UiFixture.ImageBox("After", outer.Transform, Vector2.Zero, new Vector2(10f));
        var outside = UiFixture.ImageBox("Outside", _ui.Root, Vector2.Zero, new Vector2(10f));

        _world.Render();

        var calls = _backend.Calls.Where(c => c.Kind != DrawCallKind.Camera).ToList();
        // Outer reaches from 100 to 300 above the bottom, so its upper edge is 300 below the
        // screen's height.
        var top = Screen.Height - 300f;
        // Leaving a mask brings back the outer rectangle as a new Clip, and leaving the outermost
        // one gives EndClip. Both carry the graphic drawn last as their source, not the mask.
        // Boxes of quads are blanked by the Select, because only the clip rectangles matter here.
        Assert.Equal(
            [(DrawCallKind.Clip, (object?)outer.GetComponent<RectMask>(), new RectangleF(100f, top, 200f, 200f)),
             (DrawCallKind.Clip, inner.GetComponent<RectMask>(), new RectangleF(250f, top + 100f, 50f, 100f)),
             (DrawCallKind.Quad, clipped, default),
             (DrawCallKind.Clip, clipped, new RectangleF(100f, top, 200f, 200f)),
             (DrawCallKind.Quad, after, default),
             (DrawCallKind.EndClip, after, default),
             (DrawCallKind.Quad, outside, default)],
            calls.Select(c => (c.Kind, c.Source, c.Kind == DrawCallKind.Quad ? default : c.ScreenBox)));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, DrawCallKind.Quad, 0f, 0f, 25f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, DrawCallKind.Quad, 75f, 0f, 25f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, DrawCallKind.Quad, 0f, 75f, 100f, 25f)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, DrawCallKind.Quad, 0f, 0f, 100f, 25f)]
    [InlineData(FillMethod.Radial360, 0, 0.5f, DrawCallKind.Triangles, 0f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, DrawCallKind.Triangles, 0f, 50f, 50f, 50f)]
    public void Render_FilledImage_CoversItsShareOfTheRectangle(FillMethod method, int origin, float amount, DrawCallKind kind, float x, float y, float w, float h)
    {
        // Placed in the top-left corner of the screen, so the recorded box starts at 0, 0 and can
        // be read as shares of 100. A vertical fill from origin 0 therefore has y = 75: it grows
        // from the bottom.
        var image = UiFixture.ImageBox("Fill", _ui.Root, new Vector2(0f, Screen.Height - 100f), new Vector2(100f));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        _world.Render();

        // Straight fills stay a single quad, while radial ones become triangles whose box is
        // checked. From origin 0 the sweep starts at the bottom and runs clockwise: a quarter
        // covers the lower left, a half the whole left side.
        var call = Assert.Single(_backend.Calls, c => c.Source == image);
        Assert.Equal(kind, call.Kind);
        Assert.Equal(x, call.ScreenBox.X, 3);
        Assert.Equal(y, call.ScreenBox.Y, 3);
        Assert.Equal(w, call.ScreenBox.Width, 3);
        Assert.Equal(h, call.ScreenBox.Height, 3);
    }

    [Fact]
    public void Render_FilledImageAtZero_DrawsNothing()
    {
        var image = UiFixture.ImageBox("Fill", _ui.Root, Vector2.Zero, new Vector2(100f));
        image.Type = ImageType.Filled;
        image.FillAmount = 0f;

        _world.Render();

        // No call at all is expected, not one with an empty box.
        Assert.DoesNotContain(_backend.Calls, c => c.Source == image);
    }

    [Fact]
    public void Render_Text_SplitsRunsByRichTextStyle_AndFollowsTextChanges()
    {
        var label = UiFixture.Box("Label", _ui.Root, new Vector2(10f, Screen.Height - 110f), new Vector2(400f, 100f)).GameObject.AddComponent<TextLabel>();
        label.FontSize = 20f;
        label.Color = new Color(1f, 1f, 1f, 0.5f);
        label.Text = "<color=#FF0000>Red</color> <b>bold</b>";

        _world.Render();

        var texts = Texts(label);
        Assert.Equal(["Red", "bold", "bold"], texts.Select(t => t.Text));
        // The colour tag replaces the label's colour, alpha included: the run is drawn at 1, not
        // at the label's 0.5.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), texts[0].Color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), texts[1].Color);
        // Fixed headless metrics: ten units a character at size 20; bold is drawn a second time one pixel right.
        Assert.Equal([10f, 50f, 51f], texts.Select(t => t.ScreenBox.X));
        Assert.All(texts, t => Assert.Equal(20f, t.Size));

        // The same label is drawn again with new text, so a layout kept from the first frame must
        // be rebuilt.
        label.Text = "changed";
        _world.Render();

        Assert.Equal(["changed"], Texts(label).Select(t => t.Text));
    }

    [Fact]
    public void Render_Text_WrapsAtSpacesAndAlignsEachLine()
    {
        var label = UiFixture.Box("Label", _ui.Root, new Vector2(0f, Screen.Height - 100f), new Vector2(120f, 100f)).GameObject.AddComponent<TextLabel>();
        label.FontSize = 20f;
        label.Alignment = TextAnchor.UpperRight;
        label.LineSpacing = 50f;
        label.Text = "alpha beta gamma";

        _world.Render();

        // At 10 units a character "alpha beta" is 100 wide and fits in 120, but with " gamma" it
        // would be 160. Aligned right, the lines start at 120 - 100 = 20 and 120 - 50 = 70.
        var texts = Texts(label);
        Assert.Equal(["alpha beta", "gamma"], texts.Select(t => t.Text));
        // Lines are 1.2 × 20 high, the glyphs in their middle; line spacing adds half the font size.
        Assert.Equal(new Vector2(20f, 2f), new Vector2(texts[0].ScreenBox.X, texts[0].ScreenBox.Y));
        // The second line starts at 24 + 10 = 34, and half of the 4 units left around the glyphs
        // brings it to 36.
        Assert.Equal(new Vector2(70f, 36f), new Vector2(texts[1].ScreenBox.X, texts[1].ScreenBox.Y));
        Assert.Equal(24f + 10f + 24f, label.Measure(20f, 120f).Y, 3);
    }

    [Fact]
    public void Render_SteadyFrames_AllocateNothing()
    {
        // The tree mixes a filled image, a mask and wrapped rich text, so that the main drawing
        // paths are all measured.
        UiFixture.ImageBox("Image", _ui.Root, Vector2.Zero, new Vector2(10f)).Type = ImageType.Filled;
        var masked = UiFixture.Box("Mask", _ui.Root, Vector2.Zero, new Vector2(300f));
        masked.GameObject.AddComponent<RectMask>();
        var label = UiFixture.Box("Label", masked.Transform, Vector2.Zero, new Vector2(300f)).GameObject.AddComponent<TextLabel>();
        label.Text = "<b>Hello</b> <color=#00FF00>world</color>, wrapped over lines";
        // The first frames may allocate while buffers and layouts are built. Only the frames after
        // them have to be free of allocations.
        for (var i = 0; i < 3; i++) _world.Render();

        // Counts this thread only, so work done on other threads does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) _world.Render();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // Only a plain, wholly opaque, upright image over every pixel hides the cameras that draw on the screen; a camera
    // drawing into a texture always draws.
    [Theory]
    [InlineData("opaque", true)]
    [InlineData("translucent", false)]
    [InlineData("faded by a group", false)]
    [InlineData("with a sprite", false)]
    [InlineData("a pixel short", false)]
    [InlineData("masked", false)]
    [InlineData("filled", false)]
    [InlineData("disabled", false)]
    public void Render_MarksScreenCameraPassesHidden_UnderAnOpaquePlainImageOverTheWholeScreen(string cover, bool hidden)
    {
        var screenCamera = new GameObject("Screen camera").AddComponent<Camera>();
        var targetCamera = new GameObject("Target camera").AddComponent<Camera>();
        // This camera is the control: no cover may hide it, as its picture does not go to the
        // screen.
        targetCamera.TargetTexture = new RenderTexture(64, 64);
        var parent = UiFixture.Stretch("Panel", _ui.Root);
        if (cover == "masked") parent.GameObject.AddComponent<RectMask>();
        if (cover == "faded by a group") parent.GameObject.AddComponent<CanvasGroup>().Alpha = 0.99f;
        // One column of the 1280 × 720 canvas stays uncovered, which is enough to keep the cameras
        // visible.
        var image = cover == "a pixel short"
            ? UiFixture.ImageBox("Cover", parent.Transform, Vector2.Zero, new Vector2(1279f, 720f))
            : UiFixture.Stretch("Cover", parent.Transform).GameObject.AddComponent<Image>();
        image.Color = new Color(0.1f, 0.2f, 0.3f, cover == "translucent" ? 0.99f : 1f);
        // The picture is a single opaque white pixel, yet any sprite rules the image out as a
        // plain cover.
        if (cover == "with a sprite") image.Sprite = new Texture2D("Picture", 1, 1, [255, 255, 255, 255]);
        if (cover == "filled") image.Type = ImageType.Filled;
        if (cover == "disabled") image.Enabled = false;

        _world.Render();

        var passes = _backend.Calls.Where(c => c.Kind == DrawCallKind.Camera).ToList();
        // A hidden pass is still recorded and only carries the mark, so Single finds it in both
        // outcomes.
        Assert.Equal(hidden, passes.Single(c => c.Source == screenCamera).Hidden);
        Assert.False(passes.Single(c => c.Source == targetCamera).Hidden);
        // The cover itself is drawn in each case but the disabled one, whether or not it hides the
        // cameras.
        Assert.Equal(cover != "disabled", _backend.Calls.Any(c => c.Source == image));
    }

    /// <summary>
    /// Adds a canvas with one small image at the root of the scene and returns the image's object,
    /// not the canvas, since the expected lists hold images.
    /// </summary>
    private GameObject CanvasWithImage(string name, int order, CanvasRenderMode mode)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.RenderMode = mode;
        return UiFixture.ImageBox(name + " image", canvas.Transform, Vector2.Zero, new Vector2(10f)).GameObject;
    }

    /// <summary>
    /// Lists the objects of the calls whose source is a T, in drawing order. An object appears once
    /// per call, so the tests that use it keep to images drawn by a single quad.
    /// </summary>
    private List<GameObject> Drawn<T>() where T : Component
        => _backend.Calls.Where(c => c.Source is T).Select(c => ((T)c.Source!).GameObject).ToList();

    private List<DrawCall> Texts(TextLabel label)
        => _backend.Calls.Where(c => c.Kind == DrawCallKind.Text && c.Source == label).ToList();
}
