using Kestrane.Platform.Scenes;
using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Ui;

/// <summary>
/// Something drawn on a canvas inside its rectangle. The drawn colour is <see cref="Color"/> times
/// <see cref="TintColor"/>, with the alpha further multiplied by the canvas groups above (<see cref="DrawColor"/>).
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    /// <summary>The authored colour.</summary>
    public Color Color { get => _color; set => _color = value; }

    /// <summary>A multiplier set by widgets (selectable tint transitions); white by default.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Whether the event system can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The gradient effect on this object, kept by the effect itself so drawing needs no component search.</summary>
    internal UIGradient? Gradient { get; set; }

    // The rectangle and the canvas, found again only after the object tree changed shape: drawing and every pointer's
    // ray cast read them for each graphic every frame.
    private int _rectAt = -1;
    private RectTransform? _rect;
    private int _canvasAt = -1;
    private Canvas? _canvas;
    private int _groupsAt = -1;
    private readonly List<CanvasGroup> _groups = [];

    /// <summary>The rectangle of the graphic.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rectAt != SceneStructure.Version)
            {
                _rect = RectTransform.Of(GameObject);
                _rectAt = SceneStructure.Version;
            }
            return _rect;
        }
    }

    /// <summary>The canvas it draws on, or null when it is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (_canvasAt != SceneStructure.Version)
            {
                _canvas = Canvas.Of(GameObject);
                _canvasAt = SceneStructure.Version;
            }
            return _canvas;
        }
    }

    // The first canvas group on this object and on each one above it, nearest first, found again only after the object
    // tree changed shape: the colour to draw and the ray casts ask them every frame.
    internal List<CanvasGroup> Groups
    {
        get
        {
            if (_groupsAt == SceneStructure.Version) return _groups;
            _groups.Clear();
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { } g) _groups.Add(g);
            _groupsAt = SceneStructure.Version;
            return _groups;
        }
    }

    /// <summary>The colour to draw: colour × tint, alpha × the canvas-group alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = _color;
            var t = TintColor;
            return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * CanvasGroup.EffectiveAlpha(Groups));
        }
    }

    /// <inheritdoc />
    protected internal override void Awake() => RectTransform.Of(GameObject);

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        var list = UiRegistry.Graphics;
        if (!list.Contains(this)) list.Add(this);
        // A graphic added after its object's gradient was enabled.
        Gradient ??= GameObject.GetComponent<UIGradient>();
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => UiRegistry.Graphics.Remove(this);
}
