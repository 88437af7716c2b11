using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>
/// Draws the UI (hook it to a world renderer with <see cref="Attach"/>). Every shown root canvas (and every nested canvas
/// that overrides sorting) draws as one unit. Overlay canvases (and camera canvases without a camera) draw over the world
/// once per frame (<see cref="Render"/>), camera canvases without a camera below the others; canvases placed by cameras
/// draw inside each camera's pass, after its renderers (<see cref="RenderCamera"/>): a
/// <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas in the pass of its camera, a
/// <see cref="CanvasRenderMode.WorldSpace"/> canvas in the pass of every camera that sees its layer, projected by that
/// camera into its target (a render texture too). Units draw by sorting order, then in hierarchy order (in a camera's
/// pass: in the order their canvases were enabled). Inside a unit,
/// graphics draw in hierarchy order (parents before children, earlier siblings first), clipped by the
/// <see cref="RectMask"/>s above them (a world-space mask clips to its projected bounds).
/// <para>Images take a <see cref="Sprite"/> or a <see cref="Texture2D"/>; sliced images keep their sprite's border in
/// pixels (a sprite without a border, or a texture, draws as a simple image). Filled images support horizontal, vertical and full radial fills; quarter and half radial fills
/// draw whole, with a warning. Raw images take any <see cref="Texture"/>; their UV rectangle has its origin bottom-left.
/// Text draws upright with the label's font (<see cref="Font.Default"/> when it names none); bold is drawn twice one
/// pixel apart and italic is drawn upright, as the font files have no such faces. A <see cref="SpriteRenderer"/> inside a
/// canvas draws in hierarchy order too, sized by its sprite's units under its transform.</para>
/// A steady frame allocates nothing: text layouts are kept per label until the label or its rectangle changes.
/// </summary>
public sealed class UiRenderer
{
    private struct Unit
    {
        public Canvas Canvas;
        public int Rank;
        public int Order;
    }

    private readonly IRenderBackend _backend;
    private readonly HeadlessRenderBackend? _recorder;
    private readonly List<Unit> _units = [];
    private readonly List<RectangleF> _clips = [];
    private readonly Dictionary<TextLabel, TextLayout> _layouts = [];
    private readonly List<TextLabel> _stale = [];
    private readonly HashSet<object> _warned = [];
    private readonly RenderVertex[] _fan = new RenderVertex[18];
    private int _frame;
    private bool _overlayCollected;
    private int _overlayCollectedAt;
    private float _targetHeight;
    // The camera projecting the unit being drawn when it is a world-space one; null for pixel-space units.
    private Camera? _projection;

    /// <summary>Creates a UI renderer drawing through <paramref name="backend"/>.</summary>
    /// <exception cref="ArgumentNullException">When <paramref name="backend"/> is null.</exception>
    public UiRenderer(IRenderBackend backend)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _recorder = backend as HeadlessRenderBackend;
    }

    private UIGradient? _gradient;
    private UiRect _gradientRect;

    /// <summary>Draws the overlay canvases in <see cref="WorldRenderer.CamerasDrawn"/> and the canvases placed by cameras
    /// in <see cref="WorldRenderer.CameraDrawn"/> of <paramref name="world"/>.</summary>
    public void Attach(WorldRenderer world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.CamerasDrawn += Render;
        world.CameraDrawn += RenderCamera;
        world.ScreenCovered = CoversScreen;
    }

    /// <summary>Whether the overlay pass (<see cref="Render"/>) will draw an opaque plain-colour image over the whole
    /// screen: an enabled image with no sprite, no material, no gradient, not filled, its colour's alpha whole, under no
    /// mask, its rectangle upright and covering every pixel.</summary>
    public bool CoversScreen()
    {
        _targetHeight = Screen.Height;
        _projection = null;
        Collect(null);
        _overlayCollected = true;
        _overlayCollectedAt = Kestrane.Platform.Frames.FrameTime.FrameCount;
        for (var i = 0; i < _units.Count; i++)
            if (Covers(_units[i].Canvas.GameObject, unitRoot: true)) return true;
        return false;
    }

    // Walks a unit as DrawObject does; a masked branch is left out, as the clip may leave pixels uncovered.
    private bool Covers(GameObject go, bool unitRoot)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas canvas when !unitRoot && (!canvas.IsActiveAndEnabled || canvas.OverrideSorting):
                case RectMask mask when mask.IsActiveAndEnabled:
                    return false;
            }
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Image image && image.IsActiveAndEnabled && IsCover(image)) return true;
        var transform = go.Transform;
        for (var c = 0; c < transform.ChildCount; c++)
            if (Covers(transform.GetChild(c).GameObject, unitRoot: false)) return true;
        return false;
    }

    private bool IsCover(Image image)
    {
        if (image.Sprite is not null || image.Material is not null || image.Gradient is { Enabled: true } || image.Type == ImageType.Filled) return false;
        // Drawn at an alpha of 255 of 255.
        if (image.DrawColor.A * 255f < 254.5f) return false;
        var rt = image.RectTransform;
        rt.SyncChain();
        var m = rt.Transform.LocalToWorldMatrix;
        var rect = rt.Rect;
        var min = ToScreen(rect.Min, m);
        var max = ToScreen(rect.Max, m);
        var topLeft = ToScreen(new Vector2(rect.Min.X, rect.Max.Y), m);
        var bottomRight = ToScreen(new Vector2(rect.Max.X, rect.Min.Y), m);
        // Upright: the corners pair up on two columns and two rows.
        if (topLeft.X != min.X || bottomRight.X != max.X || topLeft.Y != max.Y || bottomRight.Y != min.Y) return false;
        var left = MathF.Min(min.X, max.X);
        var right = MathF.Max(min.X, max.X);
        var top = MathF.Min(min.Y, max.Y);
        var bottom = MathF.Max(min.Y, max.Y);
        return left <= 0f && top <= 0f && right >= Screen.Width && bottom >= Screen.Height;
    }

    /// <summary>Draws every shown overlay canvas (and camera canvas without a camera). Call inside a frame of the backend,
    /// after the world.</summary>
    public void Render()
    {
        _targetHeight = Screen.Height;
        _projection = null;
        // The units found before the cameras drew this frame, unless a camera's pass collected its own since.
        if (!_overlayCollected || _overlayCollectedAt != Kestrane.Platform.Frames.FrameTime.FrameCount) Collect(null);
        _overlayCollected = false;
        DrawUnits(null);
        DropUnusedLayouts();
        _frame++;
    }

    /// <summary>Draws the canvases <paramref name="camera"/> draws: the camera canvases it is the camera of and the
    /// world-space canvases on a layer it sees. Call inside the camera's pass.</summary>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!AnyPlacedByCameras()) return;
        _targetHeight = camera.TargetHeight;
        Collect(camera);
        DrawUnits(camera);
        _projection = null;
    }

    private static bool AnyPlacedByCameras()
    {
        var canvases = UiRegistry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].RenderMode != CanvasRenderMode.ScreenSpaceOverlay) return true;
        return false;
    }

    private void DrawUnits(Camera? camera)
    {
        for (var i = 0; i < _units.Count; i++)
        {
            _clips.Clear();
            var canvas = _units[i].Canvas;
            _projection = camera is not null && canvas.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace ? camera : null;
            DrawObject(canvas.GameObject, unitRoot: true);
            if (_clips.Count > 0) _backend.EndClip();
        }
        if (_recorder is not null) _recorder.Source = null;
    }

    // The units one pass draws: the overlay's (camera null), found in hierarchy order, or those a camera draws, taken
    // from the enabled canvases (in the order they were enabled) so that each camera does not walk the scenes again.
    private void Collect(Camera? camera)
    {
        _overlayCollected = false;
        _units.Clear();
        if (camera is null)
        {
            FindCanvases();
            for (var i = 0; i < _found.Count; i++)
            {
                var canvas = _found[i];
                if (canvas.IsDestroyed || !(canvas.IsRootCanvas || canvas.OverrideSorting) || !canvas.IsShown || !DrawnBy(canvas, null)) continue;
                _units.Add(new Unit { Canvas = canvas, Rank = canvas.RootCanvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera ? 0 : 1, Order = canvas.SortingOrder });
            }
        }
        else
        {
            var canvases = UiRegistry.Canvases;
            for (var i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (canvas.IsDestroyed || !(canvas.IsRootCanvas || canvas.OverrideSorting) || !canvas.IsShown) continue;
                if (DrawnBy(canvas, camera)) _units.Add(new Unit { Canvas = canvas, Rank = 1, Order = canvas.SortingOrder });
            }
        }
        // Insertion sort: stable, so equal orders keep hierarchy order.
        for (var i = 1; i < _units.Count; i++)
        {
            var u = _units[i];
            var j = i - 1;
            while (j >= 0 && (_units[j].Rank > u.Rank || (_units[j].Rank == u.Rank && _units[j].Order > u.Order)))
            {
                _units[j + 1] = _units[j];
                j--;
            }
            _units[j + 1] = u;
        }
    }

    // The enabled canvases of active objects (the first of each object), in hierarchy order, not below a disabled
    // one: the walk is made again only when it would meet something else (objects made, moved, activated or enabled,
    // scenes loaded or unloaded); which of them are units is asked every frame.
    private readonly List<Canvas> _found = [];
    private int _foundAt = -1;
    private int _foundScenes = -1;

    private void FindCanvases()
    {
        if (_foundAt == SceneStructure.WalkVersion && _foundScenes == SceneManager.SceneCount) return;
        _foundAt = SceneStructure.WalkVersion;
        _foundScenes = SceneManager.SceneCount;
        _found.Clear();
        for (var s = 0; s < SceneManager.SceneCount; s++)
        {
            var scene = SceneManager.GetSceneAt(s);
            if (!scene.IsLoaded) continue;
            var roots = scene.RootObjects;
            for (var r = 0; r < roots.Count; r++) FindCanvases(roots[r]);
        }
    }

    private void FindCanvases(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Canvas canvas) continue;
            if (!canvas.IsActiveAndEnabled) return;
            _found.Add(canvas);
            break;
        }
        var transform = go.Transform;
        for (var c = 0; c < transform.ChildCount; c++) FindCanvases(transform.GetChild(c).GameObject);
    }

    private static bool DrawnBy(Canvas canvas, Camera? camera)
    {
        var root = canvas.RootCanvas;
        switch (root.RenderMode)
        {
            case CanvasRenderMode.WorldSpace:
                return camera is not null && camera.DrawsLayer(root.GameObject.Layer);
            case CanvasRenderMode.ScreenSpaceCamera:
                var own = root.DrawingCamera;
                if (own is not null)
                {
                    root.FallbackLogged = false;
                    return ReferenceEquals(own, camera);
                }
                if (camera is not null) return false;
                if (!root.FallbackLogged)
                {
                    root.FallbackLogged = true;
                    Log.Warning($"Canvas '{root.Name}' is drawn by a camera but has none; it is drawn as an overlay until it gets one.", root);
                }
                return true;
            default:
                return camera is null;
        }
    }

    private void DrawObject(GameObject go, bool unitRoot)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var components = go.Components;
        RectMask? mask = null;
        CanvasGroup? group = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                // A nested canvas that sorts itself is its own unit; a disabled one hides what is under it.
                case Canvas canvas when !unitRoot:
                    if (!canvas.IsActiveAndEnabled || canvas.OverrideSorting) return;
                    break;
                case RectMask m when m.IsActiveAndEnabled && mask is null:
                    mask = m;
                    break;
                case CanvasGroup g when group is null && !g.IsDestroyed:
                    group = g;
                    break;
            }
        }
        // A panel faded out by its group draws nothing: only its labels are laid out, as when drawn (the text sizes
        // measured there stay measured).
        if (group is not null && group.ShowsNothingBelow())
        {
            LayOutLabels(go, unitRoot);
            return;
        }
        var clipped = mask is not null;
        if (clipped) PushClip(mask!);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled) DrawGraphic(graphic);
            else if (components[i] is SpriteRenderer sprite && sprite.IsActiveAndEnabled) DrawSprite(sprite);
        }
        var transform = go.Transform;
        for (var c = 0; c < transform.ChildCount; c++) DrawObject(transform.GetChild(c).GameObject, unitRoot: false);
        if (clipped) PopClip();
    }

    // The label's layout for its rectangle, kept while the label is drawn or laid out every frame.
    private TextLayout LayOut(TextLabel label, Vector2 size)
    {
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            _layouts.Add(label, layout);
        }
        layout.Stamp = _frame;
        layout.Update(label, size);
        return layout;
    }

    // The labels DrawObject would reach, laid out without drawing (they are at alpha 0).
    private void LayOutLabels(GameObject go, bool unitRoot)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var components = go.Components;
        if (!unitRoot)
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Canvas canvas && (!canvas.IsActiveAndEnabled || canvas.OverrideSorting)) return;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is TextLabel label && label.IsActiveAndEnabled && BackendTextMeasurer.Resolve(label.Font) is not null)
                LayOut(label, label.RectTransform.Rect.Size);
        var transform = go.Transform;
        for (var c = 0; c < transform.ChildCount; c++) LayOutLabels(transform.GetChild(c).GameObject, unitRoot: false);
    }

    private void PushClip(RectMask mask)
    {
        var rt = mask.RectTransform;
        var local = rt.Rect;
        var m = rt.Transform.LocalToWorldMatrix;
        var a = ToScreen(local.Min, m);
        var b = ToScreen(local.Max, m);
        var c = ToScreen(new Vector2(local.Min.X, local.Max.Y), m);
        var d = ToScreen(new Vector2(local.Max.X, local.Min.Y), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var rect = new RectangleF(minX, minY, maxX - minX, maxY - minY);
        if (_clips.Count > 0) rect = Intersect(rect, _clips[^1]);
        _clips.Add(rect);
        if (_recorder is not null) _recorder.Source = mask;
        _backend.BeginClip(rect);
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) _backend.BeginClip(_clips[^1]);
        else _backend.EndClip();
    }

    private static RectangleF Intersect(RectangleF a, RectangleF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var right = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new RectangleF(x, y, MathF.Max(0f, right - x), MathF.Max(0f, bottom - y));
    }

    private void DrawGraphic(Graphic graphic)
    {
        if (_recorder is not null) _recorder.Source = graphic;
        // A picture faded out (by its colour or a group above) draws nothing: its rectangle is not worked out either.
        if (graphic is Image or RawImage && graphic.DrawColor.A <= 0f) return;
        var rt = graphic.RectTransform;
        rt.SyncChain();
        var m = rt.Transform.LocalToWorldMatrix;
        var rect = rt.Rect;
        _gradient = graphic.Gradient is { Enabled: true } gradient ? gradient : null;
        _gradientRect = rect;
        switch (graphic)
        {
            case Image image:
                _imageMaterial = image.Material;
                DrawImage(image, rect, rt.Pivot, m);
                _imageMaterial = null;
                break;
            case RawImage raw:
                DrawRawImage(raw, rect, m);
                break;
            case TextLabel label:
                DrawLabel(label, rect, m);
                break;
        }
        _gradient = null;
    }

    // A sprite renderer inside a canvas draws with the UI, in the canvas's space: its sprite's size in units, placed by
    // its pivot and scaled by its transform, tinted by its colour and the canvas groups above.
    private void DrawSprite(SpriteRenderer renderer)
    {
        if (renderer.Sprite is not { } sprite || sprite.Texture.IsDisposed) return;
        var alpha = renderer.Color.A * CanvasGroup.EffectiveAlpha(renderer.GameObject);
        if (alpha <= 0f) return;
        if (_recorder is not null) _recorder.Source = renderer;
        var size = sprite.WorldSize;
        var min = new Vector2(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y);
        var max = min + size;
        var pixels = new Vector2(sprite.Texture.Width, sprite.Texture.Height);
        var uvMin = new Vector2(sprite.Rect.X, sprite.Rect.Y) / pixels;
        var uvMax = new Vector2(sprite.Rect.X + sprite.Rect.Width, sprite.Rect.Y + sprite.Rect.Height) / pixels;
        if (renderer.FlipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (renderer.FlipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        var c = renderer.Color;
        Quad(min, max, uvMin, uvMax, new Color(c.R, c.G, c.B, alpha), sprite.Texture, renderer.Transform.LocalToWorldMatrix, renderer.SharedMaterial);
    }

    // The graphic's gradient effect, when it has an enabled one, multiplies the vertex colours.
    private Color Tint(Vector2 local, Color color)
    {
        if (_gradient is null) return color;
        var g = _gradient.ColorAt(local, _gradientRect);
        return new Color(color.R * g.R, color.G * g.G, color.B * g.B, color.A * g.A);
    }

    private void DrawImage(Image image, UiRect rect, Vector2 pivot, in Matrix4x4 m)
    {
        var color = image.DrawColor;
        if (color.A <= 0f) return;
        Texture? texture = null;
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One, pixels = Vector2.Zero;
        switch (image.Sprite)
        {
            case null:
                break;
            case Sprite sprite:
                texture = sprite.Texture;
                var size = new Vector2(sprite.Texture.Width, sprite.Texture.Height);
                uvMin = new Vector2(sprite.Rect.X, sprite.Rect.Y) / size;
                uvMax = new Vector2(sprite.Rect.X + sprite.Rect.Width, sprite.Rect.Y + sprite.Rect.Height) / size;
                pixels = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
                break;
            case Texture2D whole:
                texture = whole;
                pixels = new Vector2(whole.Width, whole.Height);
                break;
            default:
                WarnOnce(image, $"Image '{image.Name}': its sprite is a {image.Sprite.GetType().Name}, not a Sprite or Texture2D; it draws as a plain colour.");
                break;
        }
        if (image.PreserveAspect && pixels.X > 0f && pixels.Y > 0f && rect.Width > 0f && rect.Height > 0f)
            rect = FitAspect(rect, pivot, pixels.X / pixels.Y);

        if (image.Type == ImageType.Sliced && image.Sprite is Sprite sliced && sliced.Border != Vector4.Zero)
        {
            DrawSliced(sliced, rect, uvMin, uvMax, color, m);
            return;
        }
        if (image.Type != ImageType.Filled)
        {
            Quad(rect.Min, rect.Max, uvMin, uvMax, color, texture, m);
            return;
        }
        var f = image.FillAmount;
        if (f <= 0f) return;
        var min = rect.Min;
        var max = rect.Max;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                if (image.FillOrigin == 1)
                {
                    min.X = max.X - rect.Width * f;
                    uvMin.X = uvMax.X - (uvMax.X - uvMin.X) * f;
                }
                else
                {
                    max.X = min.X + rect.Width * f;
                    uvMax.X = uvMin.X + (uvMax.X - uvMin.X) * f;
                }
                Quad(min, max, uvMin, uvMax, color, texture, m);
                break;
            case FillMethod.Vertical:
                // Texture rows run top-down: uvMin.Y is the top edge, uvMax.Y the bottom.
                if (image.FillOrigin == 1)
                {
                    min.Y = max.Y - rect.Height * f;
                    uvMax.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * f;
                }
                else
                {
                    max.Y = min.Y + rect.Height * f;
                    uvMin.Y = uvMax.Y - (uvMax.Y - uvMin.Y) * f;
                }
                Quad(min, max, uvMin, uvMax, color, texture, m);
                break;
            case FillMethod.Radial360:
                if (f >= 1f) Quad(min, max, uvMin, uvMax, color, texture, m);
                else Radial(image, rect, uvMin, uvMax, f, color, texture, m);
                break;
            default:
                WarnOnce(image, $"Image '{image.Name}': fill method {image.FillMethod} is not drawn; the image draws whole. Use Horizontal, Vertical or Radial360.");
                Quad(min, max, uvMin, uvMax, color, texture, m);
                break;
        }
    }

    private static UiRect FitAspect(UiRect rect, Vector2 pivot, float aspect)
    {
        var w = rect.Width;
        var h = rect.Height;
        if (w / h > aspect)
        {
            var nw = h * aspect;
            return new UiRect(rect.X + (w - nw) * pivot.X, rect.Y, nw, h);
        }
        var nh = w / aspect;
        return new UiRect(rect.X, rect.Y + (h - nh) * pivot.Y, w, nh);
    }

    // A fan from the centre over the swept part of the rectangle, worked out on the unit square [-1, 1]².
    private void Radial(Image image, UiRect rect, Vector2 uvMin, Vector2 uvMax, float amount, Color color, Texture? texture, in Matrix4x4 m)
    {
        var start = (image.FillOrigin & 3) switch { 1 => new Vector2(1f, 0f), 2 => new Vector2(0f, 1f), 3 => new Vector2(-1f, 0f), _ => new Vector2(0f, -1f) };
        var startAngle = MathF.Atan2(start.Y, start.X);
        var direction = image.FillClockwise ? -1f : 1f;
        var sweep = amount * MathF.Tau;

        Span<Vector2> points = stackalloc Vector2[6];
        Span<float> angles = stackalloc float[4];
        var count = 0;
        points[count++] = start;
        // Corners passed on the way, in sweep order.
        Span<Vector2> corners = stackalloc Vector2[4];
        var cornerCount = 0;
        for (var k = 0; k < 4; k++)
        {
            var corner = new Vector2(k is 0 or 3 ? -1f : 1f, k < 2 ? -1f : 1f);
            var a = (MathF.Atan2(corner.Y, corner.X) - startAngle) * direction;
            a = ((a % MathF.Tau) + MathF.Tau) % MathF.Tau;
            if (a >= sweep) continue;
            var j = cornerCount++;
            while (j > 0 && angles[j - 1] > a)
            {
                angles[j] = angles[j - 1];
                corners[j] = corners[j - 1];
                j--;
            }
            angles[j] = a;
            corners[j] = corner;
        }
        for (var k = 0; k < cornerCount; k++) points[count++] = corners[k];
        var endAngle = startAngle + sweep * direction;
        var end = new Vector2(MathF.Cos(endAngle), MathF.Sin(endAngle));
        points[count++] = end / MathF.Max(MathF.Abs(end.X), MathF.Abs(end.Y));

        var centre = Vertex(Vector2.Zero, rect, uvMin, uvMax, color, m);
        var n = 0;
        for (var i = 0; i + 1 < count; i++)
        {
            // Clockwise on screen keeps one winding for backends that cull.
            _fan[n++] = centre;
            _fan[n++] = Vertex(points[i], rect, uvMin, uvMax, color, m);
            _fan[n++] = Vertex(points[i + 1], rect, uvMin, uvMax, color, m);
        }
        _backend.DrawTriangles(_fan.AsSpan(0, n), texture, _imageMaterial);
    }

    private RenderVertex Vertex(Vector2 unit, UiRect rect, Vector2 uvMin, Vector2 uvMax, Color color, in Matrix4x4 m)
    {
        var t = (unit + Vector2.One) * 0.5f;
        var local = rect.Min + t * rect.Size;
        var uv = new Vector2(uvMin.X + (uvMax.X - uvMin.X) * t.X, uvMax.Y + (uvMin.Y - uvMax.Y) * t.Y);
        return new RenderVertex(ToScreen(local, m), uv, Tint(local, color));
    }

    private void DrawRawImage(RawImage raw, UiRect rect, in Matrix4x4 m)
    {
        var color = raw.DrawColor;
        if (color.A <= 0f) return;
        Texture? texture = null;
        switch (raw.Texture)
        {
            case null:
                break;
            case Texture t:
                texture = t;
                break;
            default:
                WarnOnce(raw, $"Raw image '{raw.Name}': its texture is a {raw.Texture.GetType().Name}, not a Texture; it draws as a plain colour.");
                break;
        }
        var uv = raw.UvRect;
        Quad(rect.Min, rect.Max, new Vector2(uv.X, 1f - uv.Y - uv.Height), new Vector2(uv.X + uv.Width, 1f - uv.Y), color, texture, m, raw.Material);
    }

    private void DrawLabel(TextLabel label, UiRect rect, in Matrix4x4 m)
    {
        var font = BackendTextMeasurer.Resolve(label.Font);
        if (font is null)
        {
            WarnOnce(label, $"Text label '{label.Name}': no font to draw with (the label names none and Font.Default is not set); it is not drawn.");
            return;
        }
        var layout = LayOut(label, rect.Size);
        if (layout.Pieces.Count == 0) return;

        var origin = ToScreen(Vector2.Zero, m);
        var scale = (ToScreen(Vector2.UnitX, m) - origin).Length();
        var groupAlpha = CanvasGroup.EffectiveAlpha(label.Groups);
        var tint = label.TintColor;
        var runs = label.Runs;
        var topLeft = new Vector2(rect.X, rect.Y + rect.Height);
        for (var i = 0; i < layout.Pieces.Count; i++)
        {
            var piece = layout.Pieces[i];
            if (string.IsNullOrWhiteSpace(piece.Text)) continue;
            var run = runs[piece.Run];
            var c = run.Color ?? label.Color;
            var color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, (run.Alpha ?? c.A) * tint.A * groupAlpha);
            if (color.A <= 0f) continue;
            var position = ToScreen(topLeft + new Vector2(piece.X, -piece.Top), m);
            var size = piece.Size * scale;
            _backend.DrawText(font, piece.Text, size, position, color);
            if (run.Bold) _backend.DrawText(font, piece.Text, size, position + Vector2.UnitX, color);
        }
    }

    // Nine quads: the corners keep their pixel size (shrunk together when the rectangle is smaller than the borders),
    // the edges stretch along one axis and the centre along both.
    private void DrawSliced(Sprite sprite, UiRect rect, Vector2 uvMin, Vector2 uvMax, Color color, in Matrix4x4 m)
    {
        var b = sprite.Border;
        var sx = b.X + b.Z > rect.Width && b.X + b.Z > 0f ? rect.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > rect.Height && b.Y + b.W > 0f ? rect.Height / (b.Y + b.W) : 1f;
        float texW = sprite.Texture.Width, texH = sprite.Texture.Height;
        var min = rect.Min;
        var max = rect.Max;
        Span<float> xs = [min.X, min.X + b.X * sx, max.X - b.Z * sx, max.X];
        Span<float> ys = [min.Y, min.Y + b.Y * sy, max.Y - b.W * sy, max.Y];
        Span<float> us = [uvMin.X, uvMin.X + b.X / texW, uvMax.X - b.Z / texW, uvMax.X];
        // Texture rows run top-down: the bottom edge is uvMax.Y.
        Span<float> vs = [uvMax.Y, uvMax.Y - b.Y / texH, uvMin.Y + b.W / texH, uvMin.Y];
        for (var j = 0; j < 3; j++)
        {
            if (ys[j + 1] <= ys[j]) continue;
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i]) continue;
                Quad(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(us[i], vs[j + 1]), new Vector2(us[i + 1], vs[j]), color, sprite.Texture, m);
            }
        }
    }

    // The material of the image being drawn, for the quads and fans it is made of.
    private Material? _imageMaterial;

    private void Quad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color, Texture? texture, in Matrix4x4 m, Material? material = null)
    {
        material ??= _imageMaterial;
        var topLeft = new Vector2(min.X, max.Y);
        var bottomRight = new Vector2(max.X, min.Y);
        _backend.DrawQuad(
            new RenderVertex(ToScreen(topLeft, m), uvMin, Tint(topLeft, color)),
            new RenderVertex(ToScreen(max, m), new Vector2(uvMax.X, uvMin.Y), Tint(max, color)),
            new RenderVertex(ToScreen(bottomRight, m), uvMax, Tint(bottomRight, color)),
            new RenderVertex(ToScreen(min, m), new Vector2(uvMin.X, uvMax.Y), Tint(min, color)),
            texture, material);
    }

    // Canvas space is y up from the bottom-left; the backend's pixels are y down from the top-left. A pixel-space unit's
    // world is the target's pixels; a world-space unit goes through the camera drawing it.
    private Vector2 ToScreen(Vector2 local, in Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), m);
        if (_projection is null) return new Vector2(p.X, _targetHeight - p.Y);
        var t = _projection.WorldToTargetPixel(p);
        return new Vector2(t.X, t.Y);
    }

    private void WarnOnce(Graphic graphic, string message)
    {
        if (_warned.Add(graphic)) Log.Warning(message, graphic);
    }

    private void DropUnusedLayouts()
    {
        _stale.Clear();
        foreach (var (label, layout) in _layouts)
            if (layout.Stamp != _frame || label.IsDestroyed) _stale.Add(label);
        for (var i = 0; i < _stale.Count; i++) _layouts.Remove(_stale[i]);
        _stale.Clear();
    }
}
