namespace Kestrane.Platform.Ui;

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked while interactable.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on each click.</summary>
    public UiEvent OnClick { get; } = new();

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
