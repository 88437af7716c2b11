/*
 * Checks the helper that fades and sets material values on a renderer, and the render feature that
 * copies the screen for a custom pass. The fade routines are plain enumerators advanced by hand,
 * one MoveNext per game frame of fixed length, so the tests can count steps exactly. The
 * screen-grab test uses a headless backend and compares the recorded draw calls with the expected
 * order. Shaders, passes and global textures live in static registries that outlast a test, so
 * that test has to register and clear with care.
 */
using System.Collections;
using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;
using qor;

namespace Kestrane.Tests.Game.Framework;

public sealed class RenderHelpersTests : IDisposable
{
    /// <summary>
    /// Fixed frame time; at speed 2 a value moves 2 / 60 = 1/30 per frame, the figure behind the
    /// step counts below.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly GameHarness _game = new();
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    private static SpriteRenderer Sprite(string name = "Sprite")
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.SharedMaterial = new Material(Shader.Fade, "fade");
        return r;
    }

    /// <summary>Steps frames, running one step of the routine in each; the number of steps until it ends (the ending one included).</summary>
    private int Run(IEnumerator routine, int max = 1000, Action<int>? each = null)
    {
        for (var i = 1; i <= max; i++)
        {
            _game.Step(1, Frame);
            if (!routine.MoveNext()) return i;
            each?.Invoke(i);
        }
        return -1;
    }

    [Fact]
    public void AFadeTowardZeroAtSpeed2_TakesHalfASecondAfterItsFirstStep()
    {
        var rm = new RendererMaterial(Sprite(), copy: true);
        rm.setAlpha(1f);
        var alphas = new List<float>();
        // Of the 32 steps the last one only ends the routine, so 31 alphas are collected, at
        // indexes 0 to 30.
        var steps = Run(rm.processFade(0f, 2f), each: _ => alphas.Add(rm.mat!.Color.A));
        // The first step reads; thirty frames of 1/60 s move the alpha by 1/30 each; the next step sees it there.
        Assert.Equal(32, steps);
        Assert.Equal(1f, alphas[0]);
        Assert.Equal(1f - 1f / 30f, alphas[1], 5);
        Assert.Equal(0f, alphas[30]);
        Assert.True(alphas[29] > 0f);
    }

    [Fact]
    public void ReleasingRightShift_CompletesTheFadeOnTheNextStep()
    {
        using var input = new InputFeeder(_game.Runtime);
        var rm = new RendererMaterial(Sprite(), copy: true);
        var fade = rm.processFade(0f, 2f);
        // Starts the routine before any frame has been stepped, so the loop below begins with a
        // fade already under way.
        Assert.True(fade.MoveNext());
        for (var i = 0; i < 5; i++)
        {
            _game.Step(1, Frame);
            fade.MoveNext();
        }
        input.SetKey(Key.RightShift, true);
        // The key needs a frame of its own while held, otherwise there is no change from down to
        // up to notice.
        _game.Step(1, Frame);
        fade.MoveNext();
        input.SetKey(Key.RightShift, false);
        _game.Step(1, Frame);
        Assert.True(fade.MoveNext());
        // Seven steps of 1/30 take off about 0.23, so an alpha above 0.7 shows that the fade has
        // not jumped yet in the frame of the release. The jump to 0 comes one step later, and the
        // step after that ends the routine.
        Assert.True(rm.mat!.Color.A > 0.7f);
        _game.Step(1, Frame);
        Assert.True(fade.MoveNext());
        Assert.Equal(0f, rm.mat.Color.A);
        _game.Step(1, Frame);
        Assert.False(fade.MoveNext());
    }

    [Fact]
    public void TheFloatRoutine_MovesThePropertyToItsTarget_AndAMissingPropertyWarns()
    {
        var renderer = Sprite("Lens");
        var rm = new RendererMaterial(renderer, copy: true);
        Assert.True(rm.hasFloat("_Alpha"));
        rm.setFloat("_Alpha", 0.25f);
        // Eight steps of 1/30 reach 0.5 (the last one snaps to it); the ninth sets it and ends.
        Assert.Equal(9, Run(rm.processTowardFloat("_Alpha", 0.5f, 2f)));
        Assert.Equal(0.5f, rm.getFloat("_Alpha"));

        Assert.False(rm.hasFloat("_Glow"));
        // Setting an unknown property warns and does not create it, as the second hasFloat shows.
        rm.setFloat("_Glow", 1f);
        Assert.Contains(_log.Warnings, w => w.Message == "no property _Glow on fade (Instance)");
        Assert.False(rm.hasFloat("_Glow"));
    }

    [Fact]
    public void CopyOrShared_PicksTheMaterial_AndMissingRenderersAreReported()
    {
        var renderer = Sprite();
        // Must be read before the copy is made, because asking for a copy puts the new material in
        // the renderer's SharedMaterial.
        var shared = renderer.SharedMaterial;
        Assert.Same(shared, new RendererMaterial(renderer, copy: false).mat);
        var own = new RendererMaterial(renderer, copy: true).mat;
        Assert.NotSame(shared, own);
        Assert.Same(own, renderer.SharedMaterial);

        Assert.Null(new RendererMaterial(null, true).mat);
        Assert.Contains(_log.Errors, e => e.Message == "no render given ?");

        var parent = new GameObject("Carry");
        // The second argument widens the search to children. Nothing is found at first; once the
        // sprite is a child, false still gives null and true finds it.
        Assert.Null(RendererMaterial.getRendererOfTr(parent.Transform, true));
        Assert.Contains(_log.Warnings, w => w.Message.StartsWith("asking for renderermaterial but no render found on ", StringComparison.Ordinal));
        renderer.Transform.SetParent(parent.Transform, false);
        Assert.Null(RendererMaterial.getRendererOfTr(parent.Transform, false));
        Assert.Same(renderer, RendererMaterial.getRendererOfTr(parent.Transform, true));
    }

    private const string GrabShader = "Tests/GrabLens";

    private static ShapeRenderer Shape(string name, float z, string? shader = null, int queue = 3000)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, 0f, z);
        var shape = go.AddComponent<ShapeRenderer>();
        // Without a shader name the shape keeps its default material and takes no part in the
        // custom pass.
        if (shader is not null) shape.SharedMaterial = new Material(shader) { RenderQueue = queue };
        return shape;
    }

    [Fact]
    public void TheScreenGrab_CopiesTheFrameAfterTheCameraRenderers_BindsIt_ThenDrawsTheCustomPassRenderers_AndReleasesItEachFrame()
    {
        // The shader registry is static, so the shader is registered only when it is not there
        // yet.
        if (Shader.Find(GrabShader) is null) Shader.Register(new Shader(GrabShader, [("_Amount", 1f)], [("_Color", Color.White)]));
        // Ties the shader to the pass tag that the feature's custom pass draws by.
        ShaderPasses.Add(GrabShader, RenderMyCustomPass.MyCustomPass.shaderTag);
        var camera = new GameObject("Cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var backend = new HeadlessRenderBackend();
        var world = new WorldRenderer(backend);
        var feature = new RenderMyCustomPass();
        world.AddFeature(feature);
        Shape("LensFar", 2f, GrabShader);
        Shape("Ground", 5f);
        Shape("LensNear", -1f, GrabShader);
        Shape("Opaque lens", 0f, GrabShader, queue: 2000);
        Shape("Front", -2f);
        RenderTexture? duringFrame = null;
        // The texture is caught when the cameras are drawn, while the grab is still bound; after
        // Render it has been released.
        world.CamerasDrawn += () => duringFrame = (RenderTexture?)ShaderGlobals.GetTexture("_MyGrabTexture");

        world.Render();
        var calls = backend.Calls.Where(c => c.Kind != DrawCallKind.Camera).Select(c => c.Kind == DrawCallKind.Copy ? "copy " + c.Texture!.Name : ((Component)c.Source!).Name);
        // The camera sits at z -10, so a larger z is farther and is drawn first within each group.
        // LensFar lies behind Front yet comes after it, because the custom pass waits for the
        // copy. The lens with queue 2000 is drawn in neither group.
        Assert.Equal(["Ground", "Front", "copy _TempRT", "LensFar", "LensNear"], calls);
        var copy = backend.Calls.Single(c => c.Kind == DrawCallKind.Copy);
        Assert.Same(feature.grabScreenPass, copy.Source);
        Assert.Null(copy.Target);
        var grab = Assert.IsType<RenderTexture>(copy.Texture);
        Assert.Equal((Screen.Width, Screen.Height), (grab.Width, grab.Height));
        Assert.Same(grab, duringFrame);

        // Released at the end of the frame, the same temporary serves the next one.
        world.Render();
        // Single also shows that the backend's call list covers only the latest frame.
        Assert.Same(grab, backend.Calls.Single(c => c.Kind == DrawCallKind.Copy).Texture);
        // The globals are static, so the bound texture would otherwise be visible to later tests.
        ShaderGlobals.Clear();
    }
}
