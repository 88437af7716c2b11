namespace Kestrane.Platform.Ui;

/// <summary>Receives a call when the pointer that was pressed on the object is released. The event system sends it to the hit object or its nearest parent with a handler.</summary>
public interface IPointerUpHandler
{
    /// <summary>Called by the event system.</summary>
    void OnPointerUp(PointerEventData eventData);
}
