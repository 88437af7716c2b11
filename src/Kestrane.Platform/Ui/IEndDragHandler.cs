namespace Kestrane.Platform.Ui;

/// <summary>Receives a call when a drag ends. The event system sends it to the hit object or its nearest parent with a handler.</summary>
public interface IEndDragHandler
{
    /// <summary>Called by the event system.</summary>
    void OnEndDrag(PointerEventData eventData);
}
