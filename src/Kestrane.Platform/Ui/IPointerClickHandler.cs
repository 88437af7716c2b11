namespace Kestrane.Platform.Ui;

/// <summary>Receives a call when the pointer is pressed and released on the object. The event system sends it to the hit object or its nearest parent with a handler.</summary>
public interface IPointerClickHandler
{
    /// <summary>Called by the event system.</summary>
    void OnPointerClick(PointerEventData eventData);
}
