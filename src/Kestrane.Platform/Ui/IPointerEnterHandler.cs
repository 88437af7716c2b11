namespace Kestrane.Platform.Ui;

/// <summary>Receives a call when the pointer comes over the object or a child of it. The event system sends it to the hit object or its nearest parent with a handler.</summary>
public interface IPointerEnterHandler
{
    /// <summary>Called by the event system.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
