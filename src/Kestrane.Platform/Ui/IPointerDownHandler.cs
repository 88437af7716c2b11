namespace Kestrane.Platform.Ui;

/// <summary>Receives a call when the pointer is pressed on the object. The event system sends it to the hit object or its nearest parent with a handler.</summary>
public interface IPointerDownHandler
{
    /// <summary>Called by the event system.</summary>
    void OnPointerDown(PointerEventData eventData);
}
