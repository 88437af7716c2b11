namespace Kestrane.Platform.Ui;

/// <summary>Receives a call when the pointer moves during a drag. The event system sends it to the hit object or its nearest parent with a handler.</summary>
public interface IDragHandler
{
    /// <summary>Called by the event system.</summary>
    void OnDrag(PointerEventData eventData);
}
