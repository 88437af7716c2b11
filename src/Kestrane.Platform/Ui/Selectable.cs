using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>
/// Base of the widgets that react to the pointer. Tracks hover and press and tints <see cref="TargetGraphic"/>
/// with <see cref="Colors"/> at once on every state change (through <see cref="Graphic.TintColor"/>).
/// It is interactable when <see cref="Interactable"/> is set and every canvas group above allows interaction.
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _hovered;
    private bool _pressed;
    private SelectionState _applied = (SelectionState)(-1);
    private ColorBlock _colors = ColorBlock.Default;

    /// <summary>Whether the widget reacts to input (canvas groups above may still forbid it).</summary>
    public bool Interactable { get => _interactable; set { _interactable = value; ApplyState(); } }

    /// <summary>The graphic that is tinted; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The tints per state.</summary>
    public ColorBlock Colors { get => _colors; set { _colors = value; _applied = (SelectionState)(-1); ApplyState(); } }

    /// <summary>The widget's rectangle.</summary>
    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Whether the widget is interactable now, canvas groups included.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(GameObject);

    /// <summary>The current state.</summary>
    public SelectionState CurrentState
        => !IsInteractable() ? SelectionState.Disabled
            : _pressed ? SelectionState.Pressed
            : _hovered ? SelectionState.Highlighted
            : SelectionState.Normal;

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyState();
    }

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ApplyState();
    }

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pressed = IsInteractable();
        ApplyState();
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyState();
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        RectTransform.Of(GameObject);
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => ApplyState();

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        _hovered = _pressed = false;
        if (TargetGraphic is { IsDestroyed: false } g) g.TintColor = Rendering.Color.White;
        _applied = (SelectionState)(-1);
    }

    /// <inheritdoc />
    protected internal override void LateUpdate() => ApplyState();

    /// <summary>Tints the target graphic for the current state when it changed (a canvas group may change it any frame).</summary>
    protected void ApplyState()
    {
        var state = CurrentState;
        if (state == _applied || IsDestroyed) return;
        _applied = state;
        if (TargetGraphic is { IsDestroyed: false } g) g.TintColor = Colors.For(state);
    }
}
