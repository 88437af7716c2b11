/*
 * Checks what WorldRenderer sends to a headless backend that records its calls: drawing order,
 * camera passes, visibility, placement on the screen and allocations. The constructor sets the
 * screen size and the sorting layers and starts the runtime before a test creates objects. Tests
 * then build a scene with MakeCamera and Shape, call Render and compare the recorded calls with
 * the expected ones. The screen size and the sorting layers are static, so they apply to all that
 * is drawn during a test.
 */
using Kestrane.Platform.App;
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Rendering;

public sealed class WorldRendererTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly HeadlessRenderBackend _backend = new();
    private readonly WorldRenderer _world;

    public WorldRendererTests()
    {
        Screen.SetSize(1280, 720);
        // "Default" stands in the middle here, so a shape without a layer of its own draws between
        // "Back" and "Front".
        SortingLayers.Use(new SortingLayers(["Back", "Default", "Front"], "test-layers.json"));
        _rt = Runtime.Start(new RuntimeOptions());
        _world = new WorldRenderer(_backend);
    }

    public void Dispose()
    {
        _rt.Dispose();
        // The layer set is static; unsetting it keeps these three layers from reaching other
        // tests.
        SortingLayers.Use(null);
    }

    /// <summary>
    /// Half height 4 on a screen 720 pixels high gives 90 pixels a unit. The camera stands at z
    /// -10, so a larger z is farther away.
    /// </summary>
    private static Camera MakeCamera(string name, float depth = 0f)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.OrthographicSize = 4f;
        camera.Depth = depth;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        return camera;
    }

    private static ShapeRenderer Shape(string name, string layer = "Default", int order = 0, float z = 0f, Transform? parent = null)
    {
        var go = new GameObject(name);
        // The new child keeps its local values instead of its world position, so the z set next
        // counts from the parent.
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, z);
        var shape = go.AddComponent<ShapeRenderer>();
        shape.SortingLayerName = layer;
        shape.SortingOrder = order;
        return shape;
    }

    /// <summary>
    /// Camera passes stand in the same record as the draws, so they are left out here.
    /// </summary>
    private string[] DrawnNames() => _backend.Calls.Where(c => c.Kind != DrawCallKind.Camera).Select(c => ((Component)c.Source!).Name).ToArray();

    /// <summary>
    /// The layer outranks the order: "BackLayer" comes first despite its 100 and "FrontLayer" last
    /// despite its -5. Among the shapes of order 1, the distances 15, 10, 10 and 8 draw farthest
    /// first, and the two at 10 keep their place in the hierarchy.
    /// </summary>
    [Fact]
    public void Render_SortsByLayerThenOrderThenFarthestFirstThenHierarchy()
    {
        MakeCamera("Cam");
        Shape("FrontLayer", "Front", -5);
        Shape("BackLayer", "Back", 100);
        Shape("DefaultHigh", order: 2);
        Shape("DefaultNear", order: 1, z: -2f);
        Shape("TieFirst", order: 1);
        Shape("DefaultFar", order: 1, z: 5f);
        Shape("TieSecond", order: 1);

        _world.Render();

        string[] expected = ["BackLayer", "DefaultFar", "TieFirst", "TieSecond", "DefaultNear", "DefaultHigh", "FrontLayer"];
        Assert.Equal(expected, DrawnNames());
        Assert.Equal(expected, _world.LastDrawn.Select(r => r.Name));
    }

    [Fact]
    public void Render_DrawsCamerasByDepthAndSkipsLayersOutsideTheCullingMask()
    {
        // Created first but with the greater depth, so this camera must draw second.
        var late = MakeCamera("Late", depth: 1f);
        // All bits but bit 3 are set, so only objects on layer 3 are skipped.
        late.CullingMask = ~(1 << 3);
        // With a depth clear the recorded call has no Clear flag, so the expected entry is
        // "[Late]" and not "[Late clear]".
        late.ClearFlags = CameraClearFlags.Depth;
        MakeCamera("Early", depth: -1f);
        var hidden = Shape("OnLayer3");
        hidden.GameObject.Layer = 3;
        Shape("Everywhere");

        _world.Render();

        var sequence = _backend.Calls.Select(c => c.Kind == DrawCallKind.Camera ? "[" + ((Camera)c.Source!).Name + (c.Clear ? " clear]" : "]") : ((Component)c.Source!).Name);
        Assert.Equal(["[Early clear]", "OnLayer3", "Everywhere", "[Late]", "Everywhere"], sequence);
        // One camera that draws it is enough, although the later one skips its layer.
        Assert.True(hidden.IsVisible, "the early camera drew it");
        _backend.BeginFrame(1280, 720);
        hidden.Enabled = false;
        _world.Render();
        Assert.False(hidden.IsVisible);
    }

    // A later camera that clears the whole screen to its colour leaves nothing of the passes to the screen before it:
    // they clear, and what they see counts as seen, but nothing is drawn; a camera drawing into a texture always draws.
    [Theory]
    [InlineData("clears the whole screen", true)]
    [InlineData("clears depth only", false)]
    [InlineData("covers half the screen", false)]
    [InlineData("draws into a texture", false)]
    public void Render_HidesTheScreenPassesBeforeACameraThatClearsTheWholeScreen(string late, bool hidden)
    {
        // Draws first and into a texture, so its pass must show both renderers in every row, even
        // when the early pass is hidden.
        var target = MakeCamera("Target", depth: -2f);
        target.TargetTexture = new RenderTexture(64, 64);
        var cover = MakeCamera("Late", depth: 1f);
        // The covering camera sees no layer, so nothing follows "[Late]" and any drawing in the
        // record belongs to the other two passes.
        cover.CullingMask = 0;
        if (late == "clears depth only") cover.ClearFlags = CameraClearFlags.Depth;
        if (late == "covers half the screen") cover.Rect = new RectangleF(0f, 0f, 0.5f, 1f);
        if (late == "draws into a texture") cover.TargetTexture = new RenderTexture(64, 64);
        var shape = Shape("Seen");
        var picture = new Texture2D("picture", 2, 2, new byte[16]);
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("picture", picture, new RectangleF(0, 0, 2, 2), new Vector2(0.5f), 100f);
        var early = MakeCamera("Early", depth: -1f);

        _world.Render();

        var sequence = _backend.Calls.Select(c => c.Kind == DrawCallKind.Camera ? "[" + ((Camera)c.Source!).Name + (c.Hidden ? " hidden]" : "]") : ((Component)c.Source!).Name);
        Assert.Equal(hidden ? ["[Target]", "Seen", "Sprite", "[Early hidden]", "[Late]"] : ["[Target]", "Seen", "Sprite", "[Early]", "Seen", "Sprite", "[Late]"], sequence);
        Assert.True(shape.IsVisible && sprite.IsVisible);
        // What a hidden pass would draw is on the GPU all the same, ready for when it is seen.
        target.Enabled = false;
        // With the handle removed and the texture camera off, only the early camera's pass can
        // bring the handle back, even in the row where that pass is hidden.
        picture.BackendHandle = null;
        _backend.BeginFrame(1280, 720);
        _world.Render();
        Assert.NotNull(picture.BackendHandle);
    }

    // The renderers found by the last frame's walk are kept: every change of what the walk meets shows in the next frame.
    [Theory]
    [InlineData("sibling moved first", new[] { "Second", "First" })]
    [InlineData("renderer disabled", new[] { "Second" })]
    [InlineData("object deactivated", new[] { "First" })]
    [InlineData("renderer added", new[] { "First", "Second", "Added" })]
    [InlineData("reparented into a group", new[] { "Second", "First" })]
    [InlineData("destroyed", new[] { "Second" })]
    public void Render_AfterAChangeOfTheTree_DrawsTheRenderersOfTheNewTree(string change, string[] expected)
    {
        MakeCamera("Cam");
        var first = Shape("First");
        var second = Shape("Second");
        // Empty at first, so it changes nothing in the first render. With order 1, whatever moves
        // into it draws above the shapes of order 0, which is why "First" then comes after
        // "Second".
        var group = new GameObject("Group").AddComponent<SortingGroup>();
        group.SortingOrder = 1;
        // This render fills the kept list; without it the change would come before the first walk
        // and the test would prove nothing about keeping.
        _world.Render();
        Assert.Equal(["First", "Second"], DrawnNames());

        switch (change)
        {
            // Both shapes have the same layer, order and distance, so their place among the
            // siblings alone decides.
            case "sibling moved first": second.Transform.SetAsFirstSibling(); break;
            case "renderer disabled": first.Enabled = false; break;
            case "object deactivated": second.GameObject.SetActive(false); break;
            case "renderer added": Shape("Added"); break;
            case "reparented into a group": first.Transform.SetParent(group.Transform, worldPositionStays: false); break;
            case "destroyed": PlatformObject.DestroyImmediate(first.GameObject); break;
        }
        _backend.BeginFrame(1280, 720);
        _world.Render();
        Assert.Equal(expected, DrawnNames());
    }

    /// <summary>
    /// To the outside the group counts as one item of order 5, between 4 and 6. The 10 and -10 of
    /// its children only sort them against each other; compared globally, they would draw last and
    /// first.
    /// </summary>
    [Fact]
    public void Render_SortsASortingGroupAsOneUnit()
    {
        MakeCamera("Cam");
        var groupRoot = new GameObject("Group");
        groupRoot.AddComponent<SortingGroup>().SortingOrder = 5;
        Shape("InGroupHigh", order: 10, parent: groupRoot.Transform);
        Shape("InGroupLow", order: -10, parent: groupRoot.Transform);
        Shape("Outside", order: 4);
        Shape("OutsideAbove", order: 6);

        _world.Render();

        Assert.Equal(["Outside", "InGroupLow", "InGroupHigh", "OutsideAbove"], DrawnNames());
    }

    [Fact]
    public void Render_PlacesWorldUnitsByTheCamera()
    {
        MakeCamera("Cam");
        var shape = Shape("Box");
        shape.Size = new Vector2(2f, 1f);
        shape.Transform.Position = new Vector3(1f, 1f, 0f);
        var texture = new Texture2D("px", 100, 50, new byte[100 * 50 * 4]);
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        // 100×50 pixels at 50 a unit make 2×1 units, the same size as the box.
        sprite.Sprite = Sprite.Whole(texture, pixelsPerUnit: 50f);
        sprite.SortingOrder = 1;

        _world.Render();

        // 720 px over 8 world units: 90 px a unit, the origin at the centre, Y down on the target.
        var box = _backend.Calls.Single(c => c.Source == shape).ScreenBox;
        // The centre (1, 1) lies at pixel (640 + 90, 360 − 90) = (730, 270). Half of 180×90 taken
        // off gives the corner (640, 225).
        Assert.Equal(new RectangleF(640f, 225f, 180f, 90f), box);
        var quad = _backend.Calls.Single(c => c.Source == sprite);
        // The sprite stands at the origin, pixel (640, 360), so its corner is (640 − 90, 360 − 45)
        // = (550, 315).
        Assert.Equal(new RectangleF(550f, 315f, 180f, 90f), quad.ScreenBox);
        Assert.Same(texture, quad.Texture);
    }

    [Fact]
    public void Render_WhenSortingLayerUnknown_LogsOnceNamingTheFileAndDrawsOnDefault()
    {
        MakeCamera("Cam");
        Shape("Back", "Back");
        Shape("Lost", "Sky");
        Shape("Front", "Front");
        // Starts after the shapes exist, so the error must come from rendering and not from
        // setting the layer name.
        using var log = new LogRecorder();

        _world.Render();
        // The second render meets the unknown name again, and the single error below shows that it
        // is not reported each time.
        _world.Render();

        Assert.Equal(["Back", "Lost", "Front"], DrawnNames());
        var error = Assert.Single(log.Errors);
        Assert.Contains("'Sky'", error.Message);
        Assert.Contains("test-layers.json", error.Message);
    }

    [Fact]
    public void Render_WithoutCameras_ClearsTheScreen()
    {
        Shape("Unseen");

        _world.Render();

        // Nothing is drawn, yet one camera call with Clear set still goes out.
        var call = Assert.Single(_backend.Calls);
        Assert.Equal((DrawCallKind.Camera, true), (call.Kind, call.Clear));
    }

    [Fact]
    public void Render_WhenSteady_DoesNotAllocate()
    {
        MakeCamera("Cam");
        for (var i = 0; i < 20; i++)
        {
            // The orders run from 20 down to 1, opposite to the order of creation, so the sort has
            // real work to do. Every second shape gets a parent of its own, so the walk meets
            // nested objects too.
            var shape = Shape("S" + i, order: 20 - i, parent: i % 2 == 0 ? null : new GameObject("P" + i).Transform);
            shape.Shape = i % 3 == 0 ? ShapeKind.Ellipse : ShapeKind.Rectangle;
        }
        var trail = new GameObject("Trail").AddComponent<TrailRenderer>();
        // The frames and the first render come before the measurement, so one-time costs such as
        // growing lists are not counted.
        _rt.StepFrames(3);
        _world.Render();

        // Counts this thread only, so tests running on other threads cannot disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) _world.Render();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The 20 shapes and the trail: this shows that the measured renders really had the whole
        // scene to draw.
        Assert.Equal(21, _world.LastDrawn.Count);
        Assert.Equal(0, allocated);
    }
}
