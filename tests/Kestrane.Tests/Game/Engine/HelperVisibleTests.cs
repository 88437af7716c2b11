/*
 * Checks the visibility helpers for sprites, UI, meshes and skinned meshes: alpha and colour, show
 * and hide, timed fades, flipping and bounds. UiObject and Visual add the drawing components first
 * and the carrier component last, and the tests then work on the carrier's visibility object.
 * Fades run on game frames of a quarter second, and the starting call already performs the first
 * step, so expected values count that call plus the later _game.Step calls. Missing parts are
 * expected to show up in the log and not as exceptions.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class HelperVisibleTests : IDisposable
{
    /// <summary>
    /// A quarter has an exact binary form, so a one-second fade takes four equal steps and its
    /// alphas can be compared without a tolerance.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly GameHarness _game;

    public HelperVisibleTests()
    {
        _game = new GameHarness();
        // Game time takes the frame time of the last frame; fades started between frames read it.
        _game.Step(1, Dt);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The image, the optional group and anything added by more must be in place before UiVisual,
    /// because its visibility is read as soon as AddComponent returns and is built from what the
    /// object holds.
    /// </summary>
    private static UiVisual UiObject(bool group = false, Action<GameObject>? more = null)
    {
        var go = new GameObject("ui");
        go.AddComponent<Image>();
        if (group) go.AddComponent<CanvasGroup>();
        more?.Invoke(go);
        return go.AddComponent<UiVisual>();
    }

    /// <summary>
    /// Follows the same order as UiObject: the drawing callback runs before the carrier is added.
    /// An empty callback gives a carrier with nothing to draw.
    /// </summary>
    private static T Visual<T>(Action<GameObject> drawing) where T : EngineObject
    {
        var go = new GameObject(typeof(T).Name);
        drawing(go);
        return go.AddComponent<T>();
    }

    private static void MeshDrawing(GameObject go)
    {
        go.AddComponent<MeshFilter>().Mesh = Mesh.Quad();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.SpriteDefault, "body");
    }

    /// <summary>
    /// The skinned renderer sits on a child, so the visual has to find it below its own object.
    /// </summary>
    private static void SkinnedDrawing(GameObject go)
    {
        var child = new GameObject("skin");
        child.Transform.SetParent(go.Transform);
        var skin = child.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = Mesh.Quad();
        skin.SharedMaterial = new Material(Shader.SpriteDefault, "skin");
    }

    /// <summary>
    /// Names are used in place of ready visuals because xUnit reads theory data without the test
    /// instance, and objects can be made only once the constructor has started the harness.
    /// </summary>
    public static TheoryData<string> Kinds => ["sprite", "ui", "ui+group", "mesh", "skinned"];

    /// <summary>
    /// Reads the visibility straight after the carrier is added; an unknown kind throws, so a
    /// typing mistake in Kinds fails the test.
    /// </summary>
    private static HelperVisible Make(string kind) => kind switch
    {
        "sprite" => Visual<SpriteVisual>(go => go.AddComponent<SpriteRenderer>()).visibility!,
        "ui" => UiObject().visibility!,
        "ui+group" => UiObject(group: true).visibility!,
        "mesh" => Visual<MeshVisual>(MeshDrawing).visibility!,
        "skinned" => Visual<SkinnedVisual>(SkinnedDrawing).visibility!,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKind_SetsAlphaAndShowsAndHides(string kind)
    {
        var visual = Make(kind);

        visual.setAlpha(0.3f);
        Assert.Equal(0.3f, visual.getAlpha(), 5);
        // The colour passed has alpha 1, yet the alpha must remain 0.3: setColor changes the hue
        // and leaves the transparency alone.
        visual.setColor(new Color(0.2f, 0.4f, 0.6f, 1f));
        Assert.Equal(0.3f, visual.getAlpha(), 5);

        visual.hide();
        // With a canvas group, hiding only brings the group's alpha to 0 and isVisible stays true,
        // so this kind is judged by its alpha.
        if (kind == "ui+group") Assert.Equal(0f, visual.getAlpha());
        else Assert.False(visual.isVisible());
        visual.show();
        Assert.True(visual.isVisible());
    }

    [Fact]
    public void FadeByDuration_PassesHalfWayAtHalfTime_EndsExactlyOnTarget_AndReportsAFrameLater()
    {
        var visual = UiObject().visibility!;
        visual.setAlpha(0.5f);
        var reports = new List<float>();
        var alphas = new List<float>();

        // The alpha has to climb 0.5 in one second, which is 0.125 per frame. The call itself
        // takes the first step, to 0.625, and three frames bring 0.75, 0.875 and 1.
        visual.fadeByDuration(1f, 1f, reports.Add);
        alphas.Add(visual.getAlpha());
        for (var i = 0; i < 3; i++)
        {
            _game.Step(1, Dt);
            alphas.Add(visual.getAlpha());
        }
        // The target is reached by now, but the callback waits for the next frame.
        Assert.Empty(reports);
        _game.Step(1, Dt);

        Assert.Equal([0.625f, 0.75f, 0.875f, 1f], alphas);
        Assert.Equal([1f], reports);
        // Further frames must not report again.
        _game.Step(3, Dt);
        Assert.Single(reports);
    }

    [Fact]
    public void FadeByDuration_DownWithAStartingAlpha_EndsOnTheTarget()
    {
        var visual = UiObject(group: true).visibility!;
        float? reported = null;
        // startingAlpha overrides the current alpha. From 1 down to 0.2 in half a second means 0.6
        // within the call and 0.2 after one frame; the second frame reports and the third is
        // spare.
        visual.fadeByDuration(0.2f, 0.5f, a => reported = a, startingAlpha: 1f);
        _game.Step(3, Dt);

        Assert.Equal(0.2f, visual.getAlpha());
        Assert.Equal(0.2f, reported);
    }

    /// <summary>
    /// With no time to run, the callback receives the target 0 within the call, while the alpha
    /// keeps its start value: the current 0.4, or 0.9 where a starting alpha is given. Code that
    /// relies on the final alpha must set it itself in this case.
    /// </summary>
    [Theory]
    [InlineData(null, 0.4f)]
    [InlineData(0.9f, 0.9f)]
    public void FadeByDuration_WithZeroDuration_ReportsAtOnce_AndLeavesTheStartAlpha(float? starting, float expected)
    {
        var visual = UiObject().visibility!;
        visual.setAlpha(0.4f);
        float? reported = null;
        visual.fadeByDuration(0f, 0f, a => reported = a, starting);

        Assert.Equal(0f, reported);
        Assert.Equal(expected, visual.getAlpha());
    }

    [Fact]
    public void FadeBySpeed_StepsByFrameTime_AndReportsTheFrameAfterReachingTheTarget()
    {
        var visual = UiObject(group: true).visibility!;
        var reports = new List<float>();
        // Speed 2 over 0.25 seconds moves the alpha by 0.5 per step: 1 to 0.5 in the call, then 0
        // after one frame, with the report one frame later.
        visual.fadeBySpeed(0f, 2f, reports.Add);
        Assert.Equal(0.5f, visual.getAlpha());
        _game.Step(1, Dt);
        Assert.Equal(0f, visual.getAlpha());
        Assert.Empty(reports);
        _game.Step(1, Dt);
        Assert.Equal([0f], reports);
    }

    [Fact]
    public void FadeBySpeed_FromTheTarget_ReportsInItsFirstStep()
    {
        var visual = UiObject().visibility!;
        float? reported = null;
        // A new image already has alpha 1, so there is nothing to move and the report comes before
        // the call returns.
        visual.fadeBySpeed(1f, 1f, a => reported = a);
        Assert.Equal(1f, reported);
    }

    [Fact]
    public void ANewFade_ReplacesTheRunningOne_WhichNeverReports()
    {
        var visual = UiObject().visibility!;
        var first = 0;
        var second = 0;
        visual.fadeByDuration(0f, 1f, _ => first++);
        _game.Step(1, Dt);
        // Speed 4 covers a full unit per step, so the second fade reaches 1 at once. The six
        // frames would also have been enough for the first fade to end, which shows that it was
        // dropped and not merely delayed.
        visual.fadeBySpeed(1f, 4f, _ => second++);
        _game.Step(6, Dt);

        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.Equal(1f, visual.getAlpha());
    }

    [Fact]
    public void Fade_StopsWithoutReport_WhenTheCarrierIsDeactivated()
    {
        var eo = UiObject();
        var reports = 0;
        eo.visibility!.fadeByDuration(0f, 1f, _ => reports++);
        // Switching the carrier off ends the fade, and switching it on again does not resume it.
        // Eight frames are two seconds, twice the fade's length, so a surviving fade would have
        // reported.
        eo.GameObject.SetActive(false);
        eo.GameObject.SetActive(true);
        _game.Step(8, Dt);
        Assert.Equal(0, reports);
    }

    /// <summary>
    /// Only the sign of dir matters, and 0 counts as positive. Starting from X = -2, a dir of 5
    /// gives 2 and not 10, and -3 gives -2; Y and Z keep their values.
    /// </summary>
    [Theory]
    [InlineData(0, 2f)]
    [InlineData(-3, -2f)]
    [InlineData(5, 2f)]
    public void FlipHorizontal_SetsTheSignOnly(int dir, float expectedX)
    {
        var visual = UiObject().visibility!;
        var t = visual.getSymbolTransform();
        t.LocalScale = new Vector3(-2f, 3f, 4f);
        visual.flipHorizontal(dir);
        Assert.Equal(new Vector3(expectedX, 3f, 4f), t.LocalScale);
    }

    [Fact]
    public void SpriteVisual_FlipsItsRenderersTransform_NotThePivot()
    {
        var eo = Visual<SpriteVisual>(go =>
        {
            var child = new GameObject("art");
            child.Transform.SetParent(go.Transform);
            child.AddComponent<SpriteRenderer>();
        });
        // The flip must land on the child that holds the renderer. The pivot keeps its scale, so
        // whatever else hangs below it is not mirrored.
        var art = eo.Transform.GetChild(0);
        eo.visibility!.flipHorizontal(-1);
        Assert.Equal(-1f, art.LocalScale.X);
        Assert.Equal(1f, eo.Transform.LocalScale.X);
    }

    [Fact]
    public void UiVisual_WithACanvasGroup_FadesTheGroup_AndReportsWhite()
    {
        var eo = UiObject(group: true);
        var visual = eo.visibility!;
        var image = eo.GetComponent<Image>()!;
        image.Color = new Color(1f, 0f, 0f, 0.8f);

        // With a group present, the alpha goes to the group and the image keeps its own 0.8.
        visual.setAlpha(0.3f);
        Assert.Equal(0.3f, eo.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0.8f, image.Color.A);
        // The image is red, but a visual that works through its group does not read the image's
        // colour and answers white.
        Assert.Equal(Color.White, visual.getColor());
        visual.hide();
        Assert.Equal(0f, eo.GetComponent<CanvasGroup>()!.Alpha);
        // The group's alpha does not count for isVisible, so a hidden visual of this kind still
        // answers true.
        Assert.True(visual.isVisible());
    }

    [Fact]
    public void UiVisual_WithALabelBelowTheImage_ColoursTheLabel_AndSymbolsStayOnTheImage()
    {
        // Four bytes per pixel for 4 by 2 pixels; the sprite below uses 2 pixels per unit, so its
        // bounds are 4 / 2 = 2 wide and 2 / 2 = 1 high.
        var texture = new Texture2D("t", 4, 2, new byte[4 * 2 * 4]);
        var eo = UiObject(more: go =>
        {
            go.GetComponent<Image>()!.Sprite = new Sprite("frame", texture, new RectangleF(0, 0, 4, 2), new Vector2(0.5f), 2f);
            var child = new GameObject("label");
            child.Transform.SetParent(go.Transform);
            child.AddComponent<TextLabel>();
        });
        var ui = (HelperVisibleUi)eo.visibility!;
        var label = eo.GetComponentInChildren<TextLabel>()!;

        // The label takes the whole colour, alpha included, and the image stays white.
        ui.swapColor(new Color(0f, 0f, 1f, 0.5f));
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), label.Color);
        Assert.Equal(Color.White, eo.GetComponent<Image>()!.Color);
        // Once a label is in charge getImage answers null, and setSymbol(null) leaves the image's
        // sprite in place. The dimensions and bounds are still read from that sprite.
        Assert.Null(ui.getImage());
        ui.setSymbol(null);
        Assert.NotNull(eo.GetComponent<Image>()!.Sprite);
        Assert.Equal(new RectangleF(0, 0, 4, 2), ui.getSymbolDimensions());
        Assert.Equal(new Vector3(2f, 1f, 0f), ui.getSymbolBounds().Size);
        ui.setTextLabel("hello");
        Assert.Equal("hello", label.Text);
        Assert.Same(label, ui.label);
    }

    [Fact]
    public void MeshVisual_WithoutEmission_ReportsWhite_AndWritesTheProperty()
    {
        var eo = Visual<MeshVisual>(MeshDrawing);
        var visual = eo.visibility!;
        var material = eo.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The material lacks the property at first, which is why getColor falls back to white.
        // swapColor then creates it with all four channels as given.
        Assert.False(material.HasProperty(HelperVisibleMesh.EmissionColor));
        Assert.Equal(Color.White, visual.getColor());

        visual.swapColor(new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), material.GetColor(HelperVisibleMesh.EmissionColor));
    }

    [Fact]
    public void MeshVisual_IsolateMaterial_StopsColoursReachingObjectsThatShareIt()
    {
        var shared = new Material(Shader.SpriteDefault, "shared");
        var a = Visual<MeshVisual>(go => { go.AddComponent<MeshFilter>().Mesh = Mesh.Quad(); go.AddComponent<MeshRenderer>().SharedMaterial = shared; });
        var mesh = (HelperVisibleMesh)a.visibility!;
        // Must come before the colour change: from here on the renderer has its own material, so
        // the alpha is written there and the shared one does not even gain the property.
        mesh.isolateMaterial();
        mesh.setAlpha(0.25f);

        Assert.False(shared.HasProperty(HelperVisibleMesh.EmissionColor));
        Assert.Equal(0.25f, a.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor(HelperVisibleMesh.EmissionColor).A);
        // The quad is one unit wide, so its radius is half of that.
        Assert.Equal(0.5f, mesh.getRadius(), 5);
        // The separate material is still found under the name of the one it came from.
        Assert.Same(a.GetComponent<MeshRenderer>()!.SharedMaterial, mesh.getSharedMaterialOfName("shared"));
    }

    [Fact]
    public void SkinnedVisual_ColoursItsOwnMaterialInstance()
    {
        var eo = Visual<SkinnedVisual>(SkinnedDrawing);
        var skinned = (HelperVisibleSkinned)eo.visibility!;
        skinned.setAlpha(0.5f);
        // The suffix shows that the renderer now holds an instance, so the change of alpha stays
        // on this object.
        Assert.Equal("skin (Instance)", skinned.mat!.Name);
        Assert.Equal(0.5f, skinned.skinRender!.SharedMaterial!.Color.A);
    }

    [Fact]
    public void MissingDrawingComponents_AreLogged_AndQueriesAnswerSafely()
    {
        // Opened before the visuals are built, so that warnings from their construction are
        // recorded along with those from the later calls.
        using var log = new LogRecorder();
        var sprite = Visual<SpriteVisual>(_ => { }).visibility!;
        var mesh = Visual<MeshVisual>(_ => { }).visibility!;

        sprite.hide();
        mesh.setAlpha(0.5f);
        Assert.False(sprite.isVisible());
        Assert.False(mesh.isVisible());
        Assert.Equal(Color.White, sprite.getColor());
        Assert.Contains(log.Warnings, e => e.Message == "no render sprite for SpriteVisual");
        Assert.Contains(log.Warnings, e => e.Message == "no mesh fetched for MeshVisual");
        Assert.Contains(log.Warnings, e => e.Message == "no render for <b>MeshVisual</b>");
        Assert.Contains(log.Warnings, e => e.Message == "asking to swap color on null material for MeshVisual");
    }

    [Fact]
    public void SetupPhase_AppliesASortingLayerSetInBetween()
    {
        var eo = Visual<SpriteVisual>(go => go.AddComponent<SpriteRenderer>());
        var sprite = (HelperVisibleSprite)eo.visibility!;
        sprite.sortingLayerName = "Default";
        // Giving the renderer another layer after the visual was told "Default" shows that the
        // later setup writes the visual's value over it; three frames leave time for that setup.
        eo.GetComponent<SpriteRenderer>()!.SortingLayerName = "Other";
        _game.Step(3);
        Assert.Equal("Default", sprite.getSprRender()!.SortingLayerName);
    }

    [Fact]
    public void WorldBounds_CentreTheColliderFootprintOnThePivot_WhereverTheColliderIs()
    {
        var eo = Visual<SpriteVisual>(go =>
        {
            go.Transform.Position = new Vector3(10f, 4f, 0f);
            var box = go.AddComponent<Kestrane.Platform.Physics.BoxCollider>();
            box.Center = new Vector3(3f, 3f, 0f);
            box.Size = new Vector3(2f, 1f, 1f);
        });
        var visual = eo.visibility!;

        // The collider's centre is the pivot (10, 4) plus its offset (3, 3), so (13, 7). Half the
        // size (1, 0.5) taken off gives the corner (12, 6.5).
        Assert.Equal(new RectangleF(12f, 6.5f, 2f, 1f), visual.getRect());
        // getWorldBounds keeps the size but ignores the offset: the pivot (10, 4) less (1, 0.5)
        // gives the corner (9, 3.5).
        Assert.Equal(new RectangleF(9f, 3.5f, 2f, 1f), visual.getWorldBounds());
        Assert.Equal(new Vector3(13f, 7f, 0f), visual.getColliderBounds().Center);
    }

    [Fact]
    public void WithoutACollider_BoundsStayEmpty_AndColliderBoundsAreAnError()
    {
        using var log = new LogRecorder();
        var visual = Visual<SpriteVisual>(go => go.AddComponent<SpriteRenderer>()).visibility!;
        Assert.Equal(default, visual.getRect());
        // Asking for collider bounds without a collider logs an error and returns an empty box, so
        // callers get no exception to catch.
        Assert.Equal(Vector3.Zero, visual.getColliderBounds().Size);
        Assert.Contains(log.Errors, e => e.Message.StartsWith("no collider for ", StringComparison.Ordinal));
    }

    [Fact]
    public void BarePivotSpriteVisual_CannotFade_AndSaysSo()
    {
        using var log = new LogRecorder();
        var go = new GameObject("bare");
        go.AddComponent<SpriteRenderer>();
        // Built straight on a transform, with no SpriteVisual on the object to run the fade over
        // frames. The request is answered with one error and the alpha stays at 1.
        var visual = new HelperVisibleSprite(go.Transform);
        visual.fadeByDuration(0f, 1f, null);
        Assert.Equal(1f, visual.getAlpha());
        Assert.Single(log.Errors);
    }

    [Fact]
    public void InactivePivot_IsWarnedAbout_ButTheVisualWorks()
    {
        using var log = new LogRecorder();
        var go = new GameObject("off");
        go.AddComponent<SpriteRenderer>();
        go.SetActive(false);
        var visual = new HelperVisibleSprite(go.Transform);
        // A direct change needs no running frames, so it works on an inactive object; the warning
        // is only a notice.
        visual.setAlpha(0.5f);
        Assert.Equal(0.5f, visual.getAlpha());
        Assert.Contains(log.Warnings, e => e.Message == "pivot gameobject is not active ?");
    }
}
