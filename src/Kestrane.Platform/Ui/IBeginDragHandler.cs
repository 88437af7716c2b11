namespace Kestrane.Platform.Ui;

/// <summary>Receives a call when a press on the object moves past the drag threshold. The event system sends it to the hit object or its nearest parent with a handler.</summary>
public interface IBeginDragHandler
{
    /// <summary>Called by the event system.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
