using Kestrane.Platform.Scenes;

/// <summary>One interface to an engine object's look (sprite, UI graphic, mesh or skinned mesh).</summary>
public abstract class HelperVisible
{
    protected Component? _routineCarrier;
    protected Transform _t;

    protected HelperVisible(Transform pivot, Component? routineCarry)
    {
        _routineCarrier = routineCarry;
        _t = pivot;
    }

    public virtual void setup() { }
}
