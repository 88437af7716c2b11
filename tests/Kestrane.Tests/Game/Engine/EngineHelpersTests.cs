/*
 * Checks four small helpers against objects built in the test: a cached component lookup, image
 * setup and rectangle positions, a material search by name, and sprite edges in world space. The
 * geometry tests use simple sizes, so that the expected numbers can be worked out by hand. Lookups
 * that find nothing must return null, and two of them must also log a warning, which the log
 * recorder catches.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.App;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

/// <summary>The small lookup and geometry helpers: ObjectFetch, HalperUi, HalperMaterial, HalperSprite.</summary>
public sealed class EngineHelpersTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void ObjectFetch_FindsTheComponentOnce_AndWarnsWhenItsCarrierIsMissing()
    {
        var fetch = new ObjectFetch { carry = "[carrier]" };
        // Nothing is kept after a failed lookup, so the same fetch finds the carrier once it
        // exists.
        Assert.Null(fetch.getComponentOnce<Camera>());
        Assert.Contains(_log.Warnings, w => w.Message == "no object found with name : [carrier]");

        var first = new GameObject("[carrier]").AddComponent<Camera>();
        Assert.Same(first, fetch.getComponentOnce<Camera>());
        // Once found, it is kept: a later carrier of the same name is not looked at.
        PlatformObject.DestroyImmediate(first.GameObject);
        new GameObject("[carrier]").AddComponent<Camera>();
        Assert.Same(first, fetch.comp);
    }

    /// <summary>
    /// The image is enabled when visibility and a sprite are both given; either one missing leaves
    /// it disabled, though sprite and tint are still set.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void SetupImage_SetsSpriteAndTint_AndShowsTheImageOnlyWithASprite(bool visibility, bool withSprite, bool enabled)
    {
        var go = new GameObject("icon");
        var image = go.AddComponent<Image>();
        var sprite = withSprite ? new Sprite("s", new Texture2D("t", 2, 2, new byte[16]), new RectangleF(0, 0, 2, 2), new Vector2(0.5f), 100f) : null;

        Assert.Same(image, HalperUi.setupImage(go.Transform, sprite, new Color(1f, 0f, 0f), visibility));

        Assert.Same(sprite, image.Sprite);
        Assert.Equal(new Color(1f, 0f, 0f), image.Color);
        Assert.Equal(enabled, image.Enabled);
        // An object without an Image component gives null; none is added to it.
        Assert.Null(HalperUi.setupImage(new GameObject("bare").Transform, sprite, Color.White, true));
    }

    [Fact]
    public void HalperUi_BottomCentreAndProportionalPosition_UseTheSizeDeltaAndTheScreen()
    {
        // The proportional position is a share of the screen size, so the size is fixed first:
        // half of 1280 is 640 and a quarter of 720 is 180.
        Screen.SetSize(1280, 720);
        var rt = RectTransform.Of(new GameObject("box"));
        rt.AnchoredPosition = new Vector2(10f, 50f);
        rt.SizeDelta = new Vector2(40f, 20f);

        // Half the width is added to x, 10 + 20 = 30, and the full height is taken from y, 50 - 20
        // = 30.
        Assert.Equal(new Vector2(30f, 30f), HalperUi.getBottomCenterPosition(rt));
        HalperUi.setProporPosition(rt, new Vector2(0.5f, 0.25f));
        Assert.Equal(new Vector2(640f, 180f), rt.AnchoredPosition);
    }

    [Fact]
    public void ExtractSharedMaterial_PrefersTheFirst_ThenAnyByName_ElseWarns()
    {
        var renderer = new GameObject("mesh").AddComponent<MeshRenderer>();
        var glow = new Material(Shader.SpriteDefault, "glow_mat");
        var glowToo = new Material(Shader.SpriteDefault, "glow_alt");
        var plain = new Material(Shader.SpriteDefault, "plain");
        renderer.SharedMaterials = [plain, glow, glowToo];

        // Part of a name is enough: "glow" fits both glow_mat and glow_alt, and the one earlier in
        // the array wins. A name that fits none gives null and a warning that names the mesh
        // object.
        Assert.Same(glow, HalperMaterial.extractSharedMaterial("glow", renderer));
        Assert.Same(plain, HalperMaterial.extractSharedMaterial("pla", renderer));
        Assert.Null(HalperMaterial.extractSharedMaterial("metal", renderer));
        Assert.Contains(_log.Warnings, w => w.Message == "can't extract a shared shader of name metal in mesh");
    }

    [Theory]
    [InlineData(-1, 2f)]
    [InlineData(1, 4f)]
    public void SpriteBorderAndBottom_AreOnTheWorldBounds(int direction, float x)
    {
        // 4 by 2 pixels at 2 pixels a unit: 2 by 1 units centred on (3, 5).
        var renderer = new GameObject("spr").AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite("s", new Texture2D("t", 4, 2, new byte[32]), new RectangleF(0, 0, 4, 2), new Vector2(0.5f), 2f);
        renderer.Transform.Position = new Vector3(3f, 5f, 0f);

        // The direction picks the side: -1 gives 3 - 1 = 2 and 1 gives 3 + 1 = 4, with y at the
        // centre. The bottom keeps x at the centre and lies half a unit down, at 5 - 0.5 = 4.5.
        Assert.Equal(new Vector3(x, 5f, 0f), HalperSprite.getSpriteWorldBorderCoord(renderer, direction));
        Assert.Equal(new Vector3(3f, 4.5f, 0f), HalperSprite.getSpriteWorldBottomCoord(renderer));
    }
}
