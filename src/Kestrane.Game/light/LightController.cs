/// <summary>A light measurement controller (sensor or camera); the light recorder makes one of them the active one.</summary>
public class LightController : KstObject
{
    /// <summary>The controller measures.</summary>
    public bool isControllerOn;

    /// <summary>Stores the flag; the controller starts or stops measuring.</summary>
    public virtual void toggleController(bool flag) => isControllerOn = flag;
}
