namespace Kestrane.Platform.Ui;

/// <summary>Receives a call when the pointer leaves the object and its children. The event system sends it to the hit object or its nearest parent with a handler.</summary>
public interface IPointerExitHandler
{
    /// <summary>Called by the event system.</summary>
    void OnPointerExit(PointerEventData eventData);
}
