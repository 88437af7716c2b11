using Kestrane.Game.Engine;

namespace Kestrane.Game.DebugTools;

/// <summary>A page of the developer overlay carried by a main controller; hidden from its build.</summary>
public class DebugGenericLayer : UICanvas
{
    public bool shouldSetActiveOnToggle = true;

    public bool ShouldSetActiveOnToggle => shouldSetActiveOnToggle;

    public override void build()
    {
        base.build();
        hide();
    }
}
