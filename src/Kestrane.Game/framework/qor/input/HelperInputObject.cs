/*
 * Holds an owner and its four optional touch callbacks, two of which also receive a ray-cast hit.
 */
namespace qor.input;

/// <summary>The per-object touch adapter of an engine object.</summary>
public class HelperInputObject
{
    public readonly EngineObject owner;
    public Action<InputTouchFinger>? cbTouch;
    public Action<InputTouchFinger>? cbRelease;
    public Action<InputTouchFinger, RaycastHit2D>? cbTouchOver;
    public Action<InputTouchFinger, RaycastHit2D>? cbReleaseOver;

    public HelperInputObject(EngineObject owner)
    {
        this.owner = owner;
        // The bridge is looked up at construction only; without one the adapter is still created
        // and a warning is logged.
        if (InputTouchBridge.get() is null)
        {
            Debug.LogWarning("can't subscribe to input if InputTouchBridge doesn't exist at this point", owner);
        }
    }
}
