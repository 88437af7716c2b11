namespace qor.logic;

/// <summary>Controller connection events (the controller's index); what raises them is up to the scene.</summary>
public class LogicEventController : LogicEvent
{
    public event Action<int>? onControllerConnected;
    public event Action<int>? onControllerDisconnected;

    public void raiseConnected(int index) => onControllerConnected?.Invoke(index);

    public void raiseDisconnected(int index) => onControllerDisconnected?.Invoke(index);
}
