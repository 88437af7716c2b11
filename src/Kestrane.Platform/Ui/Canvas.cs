using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>
/// The root of a UI tree. A root overlay canvas covers the screen: its rectangle is the screen size divided by
/// <see cref="ScaleFactor"/> (taken from a <see cref="CanvasScaler"/> on the same object when there is one),
/// with the lower-left corner at screen (0, 0). A root <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas covers
/// the pixel rectangle of its <see cref="WorldCamera"/>'s viewport the same way (without a camera it is laid out and
/// drawn as an overlay). A root <see cref="CanvasRenderMode.WorldSpace"/> canvas keeps its own rectangle and transform:
/// it is placed in the world and drawn by the cameras that see its layer. A canvas under another canvas is nested: it
/// only changes the sort order when <see cref="OverrideSorting"/> is set.
/// <para>Layout rule: layouts marked dirty are rebuilt in the LateUpdate of any root canvas (so they are settled before
/// the render phase of the same frame), and before the event system raycasts.</para>
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;

    /// <summary>How the canvas is placed.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera that draws a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas and whose viewport it covers.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>
    /// The camera that draws this tree: for a root <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas its
    /// <see cref="WorldCamera"/> when that is set and not destroyed; null otherwise (an overlay or world-space tree, or a
    /// camera canvas without a camera, which falls back to the overlay).
    /// </summary>
    public Camera? DrawingCamera
    {
        get
        {
            var root = RootCanvas;
            if (root.RenderMode != CanvasRenderMode.ScreenSpaceCamera) return null;
            return root.WorldCamera is { IsDestroyed: false } camera ? camera : null;
        }
    }

    /// <summary>Whether the tree is drawn as an overlay: its root is an overlay, or a camera canvas without a camera.</summary>
    public bool DrawsAsOverlay
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay
                || (root.RenderMode == CanvasRenderMode.ScreenSpaceCamera && DrawingCamera is null);
        }
    }

    // Set once the fall back of a camera canvas without a camera has been logged; cleared when it has one again.
    internal bool FallbackLogged { get; set; }

    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: use its own <see cref="SortingOrder"/> instead of the parent's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Canvas units per screen pixel factor; a scaler on the object sets it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When not positive.</exception>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Canvas '{Name}': the scale factor must be a positive number.");
            _scaleFactor = value;
        }
    }

    /// <summary>Pixels of a sprite per canvas unit at scale 1 (passed on from a scaler).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Whether no canvas is above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            if (_parentAt == SceneStructure.Version) return _parent;
            _parent = Transform.Parent is { } parent ? Of(parent.GameObject) : null;
            _parentAt = SceneStructure.Version;
            return _parent;
        }
    }

    // The parent canvas, found again only after the object tree changed shape: the event system asks every graphic's
    // canvas whether it is shown every frame.
    private int _parentAt = -1;
    private Canvas? _parent;
    private int _scalerAt = -1;
    private CanvasScaler? _scaler;

    /// <summary>The root canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The canvas whose order this one draws with: itself when root or overriding, else its parent's.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The rectangle of the canvas.</summary>
    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Enabled, active and, when nested, every canvas above enabled too.</summary>
    public bool IsShown
    {
        get
        {
            for (Canvas? c = this; c is not null; c = c.ParentCanvas)
                if (!c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>The canvas a UI object belongs to: the nearest one on it or above it, or null.</summary>
    public static Canvas? Of(GameObject gameObject)
    {
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <inheritdoc />
    protected internal override void Awake() => RectTransform.Of(GameObject);

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (!UiRegistry.Canvases.Contains(this)) UiRegistry.Canvases.Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => UiRegistry.Canvases.Remove(this);

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        if (IsRootCanvas) LayoutRebuilder.RebuildDirtyLayouts();
    }

    /// <summary>The pixel rectangle a root screen-space canvas covers, from the bottom-left of its target: its camera's
    /// viewport, or the whole screen.</summary>
    public RectangleF PixelArea => DrawingCamera is { } camera ? camera.PixelRect : new RectangleF(0f, 0f, Screen.Width, Screen.Height);

    internal void DriveRootRect(RectTransform rect)
    {
        if (!IsRootCanvas || RenderMode == CanvasRenderMode.WorldSpace) return;
        var area = PixelArea;
        var pixels = new Vector2(area.Width, area.Height);
        if (_scalerAt != SceneStructure.Version)
        {
            _scaler = GameObject.GetComponent<CanvasScaler>();
            _scalerAt = SceneStructure.Version;
        }
        var scaler = _scaler;
        if (scaler is not null && scaler.Enabled) scaler.Apply(this, pixels);
        rect.DriveAsRoot(pixels / _scaleFactor, new Vector2(area.X, area.Y) + pixels * 0.5f, _scaleFactor);
    }
}
