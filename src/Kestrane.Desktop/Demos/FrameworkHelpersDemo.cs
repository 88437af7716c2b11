/*
 * Start puts materials on the scene's quads and looks up the marker and lantern, but animation
 * waits for the engine. On the first live Update, Begin creates the hero's player and the veil's
 * material; from then on Update steps each helper by hand, once per frame, and attaches the grab
 * pass as soon as a world renderer is active. That renderer calls OnCamerasDrawn, which does the
 * one-time colour check. Scene objects that are not found leave null fields, and the steps that
 * depend on them are skipped.
 */
using System.Collections;
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using qor;
using qor.animation;
using qor.video;

namespace Kestrane.Desktop;

/// <summary>
/// Drives the framework helpers of the "dev-framework" scene: the hero walks and waves through an animator player, the
/// lantern clip loops from its loop frame through a loop controller, the veil's material float and alpha ease through a
/// renderer material, and the screen grab feeds the lens, which shows the frame drawn before it. Once, after
/// <see cref="grabCheckFrame"/> live frames, it logs the grabbed and the shown colours under the marker and the background.
/// </summary>
internal sealed class FrameworkHelpersDemo : Behaviour
{
    public string lensShader = "Kestrane/FrameworkLens";
    public string veilShader = Shader.Fade;
    public string veilFloat = "_Alpha";
    public float veilFloatTarget = 0.5f;
    public float veilFadeTarget = 0.6f;
    public Color veilColor = Color.White;
    /// <summary>
    /// Used as a divisor in Update, so it must not be zero. With 240, the hero waves on live frames
    /// 240, 480 and so on.
    /// </summary>
    public int waveEvery = 240;
    public int grabCheckFrame = 90;

    private AnimatorPlayer? _hero;
    private VideoPlayerLoop? _lantern;
    private MeshRenderer? _lens;
    private Renderer? _veilRenderer;
    private RendererMaterial? _veil;
    private IEnumerator? _veilRoutine;
    private bool _veilFading;
    private WorldRenderer? _world;
    private MainCameraGrabPass? _grab;
    private Transform? _marker;
    private bool _lanternStarted;
    private bool _checked;
    /// <summary>
    /// Negative until Begin has run. Begin sets it to 0 and the same Update raises it to 1, so the
    /// first live frame counts as 1.
    /// </summary>
    private int _liveFrames = -1;

    // The other objects of the scene are found once they all exist.
    protected override void Start()
    {
        // Registered only when the name is unknown, so a shader already under that name is kept.
        if (Shader.Find(lensShader) is null) Shader.Register(new Shader(lensShader, [], [("_Color", Color.White)]));
        ShaderPasses.Add(lensShader, RenderMyCustomPass.MyCustomPass.shaderTag);
        _lens = Quad("Lens", new Material(lensShader, "lens"));
        _veilRenderer = Quad("Veil", new Material(veilShader, "veil") { Color = veilColor });
        Quad("Lantern", new Material(Shader.SpriteDefault, "lantern screen"));
        _marker = GameObject.Find("Marker")?.Transform;
        _lantern = GameObject.Find("Lantern")?.GetComponent<VideoPlayerLoop>();
        if (_lantern is not null) _lantern.onVideoLoopFirstTime += () => Log.Info("Framework demo: the lantern loops");
    }

    protected override void Update()
    {
        if (!EngineManager.isLive()) return;
        if (_liveFrames < 0) Begin();
        _liveFrames++;
        // Tried each frame until a renderer is active; a non-null _grab then keeps the pass and
        // the handler from being added twice. The renderer is remembered so that OnDestroy
        // detaches from the same one.
        if (_grab is null && WorldRenderer.Active is { } world)
        {
            _world = world;
            _grab = new MainCameraGrabPass();
            world.AddFeature(_grab);
            world.CamerasDrawn += OnCamerasDrawn;
        }
        if (_hero is not null)
        {
            _hero.update_check();
            if (_liveFrames > 0 && _liveFrames % waveEvery == 0) _hero.launch("hero_wave", 0f);
        }
        if (_lantern is not null)
        {
            if (!_lanternStarted && _lantern.isReady())
            {
                _lanternStarted = true;
                _lantern.playDefaultClip();
            }
            if (_lanternStarted) _lantern.updateEngine();
        }
        // The routine is advanced one step per frame. When the float easing ends, _veilFading is
        // still false, so the fade starts; when the fade ends, the flag is true and the routine
        // becomes null, which stops the stepping.
        if (_veil is not null && _veilRoutine is not null && !_veilRoutine.MoveNext())
        {
            _veilRoutine = _veilFading ? null : _veil.processFade(veilFadeTarget, 0.25f);
            _veilFading = true;
        }
        // Compared by reference, so the lens is assigned a texture only when the global one is a
        // different object.
        if (_lens?.SharedMaterial is { } lens && !ReferenceEquals(lens.MainTexture, ShaderGlobals.GetTexture(RenderMyCustomPass.MyCustomPass.grabTexturePropertyId)))
            lens.MainTexture = ShaderGlobals.GetTexture(RenderMyCustomPass.MyCustomPass.grabTexturePropertyId);
    }

    protected override void OnDestroy()
    {
        // _world is set together with the pass and the handler, so null means there is nothing to
        // detach.
        if (_world is null) return;
        _world.CamerasDrawn -= OnCamerasDrawn;
        if (_grab is not null) _world.RemoveFeature(_grab);
    }

    private void Begin()
    {
        _liveFrames = 0;
        if (GameObject.Find("Hero") is { } hero)
        {
            _hero = new AnimatorPlayer(hero.Transform);
            // As the framework's characters do: a state that ends hands back to the walk.
            _hero.onAnimEnd += () => _hero.launch("walk", 0f);
            _hero.launch("walk", 0.5f);
        }
        if (_veilRenderer is not null)
        {
            _veil = new RendererMaterial(_veilRenderer, copy: true);
            _veilRoutine = _veil.processTowardFloat(veilFloat, veilFloatTarget, 0.25f);
        }
    }

    /// <summary>
    /// Gives the named scene object the material, adding a mesh filter and a 1 by 1 quad only where
    /// they are missing. Returns null, after logging, when the object or its mesh renderer is
    /// absent.
    /// </summary>
    private MeshRenderer? Quad(string name, Material material)
    {
        var go = GameObject.Find(name);
        var renderer = go?.GetComponent<MeshRenderer>();
        if (go is null || renderer is null)
        {
            Log.Error($"{nameof(FrameworkHelpersDemo)}: the scene has no '{name}' with a mesh renderer.", this);
            return null;
        }
        var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        filter.Mesh ??= Mesh.Quad(1f, 1f, name);
        renderer.SharedMaterial = material;
        return renderer;
    }

    // Inside the frame, after the cameras: the grab still holds what was drawn before the lens.
    private void OnCamerasDrawn()
    {
        // An unmet condition only postpones the check to a later frame, because _checked is set
        // once the grab texture has been found too.
        if (_checked || _liveFrames < grabCheckFrame || Graphics.Backend is not { } backend || Camera.Main is not { } camera || _marker is null) return;
        if (ShaderGlobals.GetTexture(RenderMyCustomPass.MyCustomPass.grabTexturePropertyId) is not RenderTexture grab) return;
        _checked = true;
        var grabbed = backend.ReadPixels(grab);
        var shown = backend.CaptureScreen();
        var marker = camera.WorldToTargetPixel(_marker.Position);
        // Centred horizontally, 8 pixels short of the target height: a 1280x720 target gives (640,
        // 712).
        var background = new Vector2(camera.TargetWidth / 2f, camera.TargetHeight - 8f);
        // The same pixel coordinates index both images, so the colours are comparable only if the
        // two logged sizes match.
        Log.Info($"Grab check: size {grabbed.Width}x{grabbed.Height} of {shown.Width}x{shown.Height}; "
            + $"marker grab {Hex(grabbed, marker.X, marker.Y)} screen {Hex(shown, marker.X, marker.Y)}; "
            + $"background grab {Hex(grabbed, background.X, background.Y)} screen {Hex(shown, background.X, background.Y)}; "
            + $"hero {(_hero?.isPlaying() == true ? _hero.animStateName : "stopped")}, lantern {_lantern?.state}, veil {_veil?.getFloat(veilFloat):0.00}");
    }

    private static string Hex(Texture2D image, float x, float y)
    {
        // Truncates, then clamps to the image, so a marker outside the view reads the nearest edge
        // pixel instead of indexing out of range.
        var px = Math.Clamp((int)x, 0, image.Width - 1);
        var py = Math.Clamp((int)y, 0, image.Height - 1);
        // Pixels lie row by row with four entries each: at width 100, pixel (3, 2) starts at (2 *
        // 100 + 3) * 4 = 812. Only the first three entries are printed.
        var i = (py * image.Width + px) * 4;
        var p = image.Pixels;
        return $"#{p[i]:X2}{p[i + 1]:X2}{p[i + 2]:X2}";
    }
}
