using Kestrane.Platform.App;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// Draws the loaded scenes through a backend once per frame (hook <see cref="Render"/> to the runtime's render phase).
/// Cameras draw in increasing depth (ties in the order they were enabled); each draws the active, enabled renderers
/// whose layer it sees, back to front by sorting layer, order in layer, distance (farther first) and hierarchy order,
/// with renderers under a <see cref="SortingGroup"/> sorted as one unit. After a camera's renderers, the passes its
/// features enqueue run inside its pass; renderers whose shader has a pass tag (<see cref="ShaderPasses"/>) draw only
/// in those passes. A steady frame allocates nothing.
/// </summary>
public sealed class WorldRenderer
{
    private struct Entry
    {
        public Renderer Renderer;
        public SortingGroup? Group;
        public int Sequence;
        public int Layer;
        public int Order;
        public float Distance;
        public int OwnLayer;
        public int OwnOrder;
        public float OwnDistance;
    }

    private static readonly Comparison<Camera> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private static readonly Comparison<Entry> BackToFront = Compare;

    private readonly List<Entry> _all = [];
    private readonly List<Entry> _pass = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _lastDrawn = [];
    private readonly List<RendererFeature> _features = [];
    private readonly List<RenderPass> _queued = [];
    private readonly List<RenderPass> _ran = [];
    private readonly RenderPassContext _passContext;
    private readonly RenderContext _context;
    private readonly IRenderBackend _backend;
    private readonly HeadlessRenderBackend? _recorder;

    /// <summary>Creates a world renderer drawing through <paramref name="backend"/>.</summary>
    public WorldRenderer(IRenderBackend backend)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _recorder = backend as HeadlessRenderBackend;
        _context = new RenderContext(backend);
        _passContext = new RenderPassContext(this, backend);
    }

    /// <summary>The world renderer that drew last (used by <see cref="Camera.Render"/> and screen capture), or null.</summary>
    public static WorldRenderer? Active { get; private set; }

    /// <summary>The background drawn when no camera draws to the screen.</summary>
    public Color NoCameraColor { get; set; } = Color.Black;

    /// <summary>Raised inside the frame after every camera has drawn, before the frame ends: overlays such as the UI draw here.</summary>
    public event Action? CamerasDrawn;

    /// <summary>Asked once a frame before the cameras draw: true when an overlay drawn after them will cover the whole
    /// screen with something opaque, so the passes of cameras drawing to the screen are marked hidden. Without one, the
    /// passes to the screen before the last camera that clears the whole screen to its colour are marked hidden. A
    /// hidden pass clears, and the renderers it sees count as seen (<see cref="Renderer.IsVisible"/>), but none is
    /// sorted or drawn.</summary>
    public Func<bool>? ScreenCovered { get; set; }

    // The passes to the screen of the cameras before this index end up under something opaque drawn later this frame.
    private int _covered;

    /// <summary>Raised inside each camera's pass (also one drawn by <see cref="RenderCamera"/>), after its renderers and
    /// passes: what a camera draws besides renderers, such as canvases placed by cameras, draws here.</summary>
    public event Action<Camera>? CameraDrawn;

    /// <summary>The features whose passes run for every camera.</summary>
    public IReadOnlyList<RendererFeature> Features => _features;

    /// <summary>Adds a feature (running its <see cref="RendererFeature.Create"/>).</summary>
    public void AddFeature(RendererFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        feature.Create();
        _features.Add(feature);
    }

    /// <summary>Removes a feature.</summary>
    public bool RemoveFeature(RendererFeature feature) => _features.Remove(feature);

    /// <summary>Queues a pass for the camera being drawn; called from <see cref="RendererFeature.AddRenderPasses"/>.</summary>
    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        _queued.Add(pass);
    }

    /// <summary>The renderers the last camera pass drew, in drawing order.</summary>
    public IReadOnlyList<Renderer> LastDrawn => _lastDrawn;

    /// <summary>Draws one frame: begins it on the backend, draws every camera, ends it.</summary>
    public void Render()
    {
        Active = this;
        _backend.BeginFrame(Screen.Width, Screen.Height);
        try
        {
            Collect();
            SortCameras();
            var screenCleared = false;
            for (var i = 0; i < _cameras.Count; i++)
                if (_cameras[i].TargetTexture is null) screenCleared = true;
            // Features may copy the screen for later use: with any, every pass draws.
            _covered = screenCleared && _features.Count == 0 ? Covered() : 0;
            if (!screenCleared)
            {
                _backend.BeginCamera(new CameraPass(new RectangleF(0, 0, Screen.Width, Screen.Height), null, true, NoCameraColor));
                _backend.EndCamera();
            }
            for (var i = 0; i < _cameras.Count; i++) DrawCamera(_cameras[i], hidden: i < _covered);
            CamerasDrawn?.Invoke();
        }
        finally
        {
            _covered = 0;
            CleanupPasses();
            _backend.EndFrame();
        }
    }

    /// <summary>Draws one camera now (into its target texture, or the screen), outside the frame's own passes.</summary>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Collect();
        DrawCamera(camera, hidden: false);
    }

    // How many of the cameras, from the first, have their passes to the screen covered: all of them under an opaque
    // overlay over the whole screen, else those before the last camera that clears the whole screen to its colour.
    private int Covered()
    {
        if (ScreenCovered is { } covered && covered()) return _cameras.Count;
        for (var i = _cameras.Count - 1; i > 0; i--)
        {
            var camera = _cameras[i];
            if (camera.TargetTexture is not null || camera.ClearFlags != CameraClearFlags.SolidColor) continue;
            var pixels = camera.PixelRect;
            if (pixels.X <= 0f && pixels.Y <= 0f && pixels.X + pixels.Width >= Screen.Width && pixels.Y + pixels.Height >= Screen.Height) return i;
        }
        return 0;
    }

    // What the last walk met is kept until the walk would meet something else: objects made, moved, activated or
    // enabled, scenes loaded or unloaded.
    private int _collectedAt = -1;
    private int _collectedScenes = -1;

    private void Collect()
    {
        if (_collectedAt == SceneStructure.WalkVersion && _collectedScenes == SceneManager.SceneCount)
        {
            for (var i = 0; i < _all.Count; i++) _all[i].Renderer.IsVisible = false;
            return;
        }
        _collectedAt = SceneStructure.WalkVersion;
        _collectedScenes = SceneManager.SceneCount;
        _all.Clear();
        var sequence = 0;
        for (var s = 0; s < SceneManager.SceneCount; s++)
        {
            var scene = SceneManager.GetSceneAt(s);
            if (!scene.IsLoaded) continue;
            var roots = scene.RootObjects;
            for (var r = 0; r < roots.Count; r++) Walk(roots[r], null, ref sequence);
        }
    }

    private void Walk(GameObject go, SortingGroup? group, ref int sequence)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is SortingGroup g && g.IsActiveAndEnabled) { group = g; break; }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Renderer renderer) continue;
            renderer.IsVisible = false;
            if (renderer.IsActiveAndEnabled) _all.Add(new Entry { Renderer = renderer, Group = group, Sequence = sequence++ });
        }
        var transform = go.Transform;
        for (var c = 0; c < transform.ChildCount; c++) Walk(transform.GetChild(c).GameObject, group, ref sequence);
    }

    private void SortCameras()
    {
        _cameras.Clear();
        var all = Camera.AllCameras;
        for (var i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) _cameras.Add(all[i]);
        // List.Sort is not stable; insertion sort keeps the enabling order of equal depths.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && ByDepth(_cameras[j], c) > 0)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    private void DrawCamera(Camera camera, bool hidden)
    {
        hidden &= camera.TargetTexture is null;
        if (hidden)
        {
            HideCamera(camera);
            return;
        }
        _pass.Clear();
        for (var i = 0; i < _all.Count; i++)
        {
            var e = _all[i];
            if (e.Renderer.IsDestroyed || !camera.DrawsLayer(e.Renderer.GameObject.Layer)) continue;
            e.OwnLayer = e.Renderer.SortingLayerOrder;
            e.OwnOrder = e.Renderer.SortingOrder;
            e.OwnDistance = camera.WorldToCameraPoint(e.Renderer.Bounds.Center).Z;
            if (e.Group is null)
            {
                e.Layer = e.OwnLayer;
                e.Order = e.OwnOrder;
                e.Distance = e.OwnDistance;
            }
            else
            {
                e.Layer = e.Group.SortingLayerOrder;
                e.Order = e.Group.SortingOrder;
                e.Distance = camera.WorldToCameraPoint(e.Group.Transform.Position).Z;
            }
            _pass.Add(e);
        }
        _pass.Sort(BackToFront);

        _context.Camera = camera;
        if (_recorder is not null) _recorder.Source = camera;
        _backend.BeginCamera(Pass(camera));
        _lastDrawn.Clear();
        try
        {
            for (var i = 0; i < _pass.Count; i++)
            {
                var renderer = _pass[i].Renderer;
                if (renderer.SharedMaterial is { } material && ShaderPasses.HasAny(material.Shader)) continue;
                DrawOne(renderer);
            }
            RunPasses(camera);
            CameraDrawn?.Invoke(camera);
        }
        finally
        {
            _backend.EndCamera();
        }
    }

    // A pass whose picture is covered later in the frame: it clears, and the renderers it sees count as seen, but
    // nothing is sorted or drawn (its canvases draw into it as into any pass: the backend leaves them out).
    private void HideCamera(Camera camera)
    {
        _lastDrawn.Clear();
        for (var i = 0; i < _all.Count; i++)
        {
            var renderer = _all[i].Renderer;
            if (renderer.IsDestroyed || !camera.DrawsLayer(renderer.GameObject.Layer)) continue;
            // As when drawn: a renderer that draws only in a feature's pass is not seen without one.
            if (renderer.SharedMaterial is { } material && ShaderPasses.HasAny(material.Shader)) continue;
            renderer.IsVisible = true;
            if (renderer.DrawnTexture is { IsDisposed: false } texture) _backend.Prepare(texture);
        }
        _context.Camera = camera;
        if (_recorder is not null) _recorder.Source = camera;
        _backend.BeginCamera(Pass(camera) with { Hidden = true });
        try
        {
            CameraDrawn?.Invoke(camera);
        }
        finally
        {
            _backend.EndCamera();
        }
    }

    // The camera's viewport in pixels of its target, origin top-left.
    private static CameraPass Pass(Camera camera)
    {
        var pixels = camera.PixelRect;
        var viewport = new RectangleF(pixels.X, camera.TargetHeight - pixels.Y - pixels.Height, pixels.Width, pixels.Height);
        return new CameraPass(viewport, camera.TargetTexture, camera.ClearFlags == CameraClearFlags.SolidColor, camera.BackgroundColor);
    }

    private void DrawOne(Renderer renderer)
    {
        if (_recorder is not null) _recorder.Source = renderer;
        renderer.IsVisible = true;
        _lastDrawn.Add(renderer);
        renderer.Draw(_context);
    }

    private void RunPasses(Camera camera)
    {
        if (_features.Count == 0) return;
        _queued.Clear();
        var data = new RenderingData(camera);
        for (var i = 0; i < _features.Count; i++) _features[i].AddRenderPasses(this, data);
        _passContext.Camera = camera;
        for (var i = 0; i < _queued.Count; i++)
        {
            var pass = _queued[i];
            if (_recorder is not null) _recorder.Source = pass;
            pass.Execute(_passContext);
            if (!_ran.Contains(pass)) _ran.Add(pass);
        }
        _queued.Clear();
    }

    // The renderers of the camera being drawn whose shader has the tag, transparent queues only, in drawing order.
    internal void DrawTagged(string passTag)
    {
        for (var i = 0; i < _pass.Count; i++)
        {
            var renderer = _pass[i].Renderer;
            if (renderer.IsDestroyed || renderer.SharedMaterial is not { } material) continue;
            if (material.RenderQueue <= TransparentQueueStart || material.RenderQueue > LastQueue || !ShaderPasses.Has(material.Shader, passTag)) continue;
            DrawOne(renderer);
        }
    }

    private void CleanupPasses()
    {
        for (var i = 0; i < _ran.Count; i++) _ran[i].FrameCleanup(_passContext);
        _ran.Clear();
    }

    /// <summary>Render queues above this one, up to <see cref="LastQueue"/>, are the transparent ones.</summary>
    public const int TransparentQueueStart = 2500;

    /// <summary>The highest render queue.</summary>
    public const int LastQueue = 5000;

    private static int Compare(Entry a, Entry b)
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        if (a.Group is not null && ReferenceEquals(a.Group, b.Group))
        {
            c = a.OwnLayer.CompareTo(b.OwnLayer);
            if (c != 0) return c;
            c = a.OwnOrder.CompareTo(b.OwnOrder);
            if (c != 0) return c;
            c = b.OwnDistance.CompareTo(a.OwnDistance);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
        c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
