namespace Kestrane.Platform.Ui;

/// <summary>
/// An on/off selectable. A click flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark) is enabled exactly when on.
/// In a <see cref="ToggleGroup"/> turning one on turns the others off, and turning the last one off is refused
/// unless the group allows it.
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Raised with the new value whenever <see cref="IsOn"/> changes.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>The group, or null.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    /// <summary>Whether the toggle is on. Setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => _group?.Unregister(this);

    internal void ForceOff() => Set(false, notify: true, force: true);

    private void Set(bool value, bool notify, bool force = false)
    {
        if (_isOn == value) return;
        if (!force && !value && _group is not null && !_group.AllowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic is { IsDestroyed: false } g) g.Enabled = _isOn;
    }
}
