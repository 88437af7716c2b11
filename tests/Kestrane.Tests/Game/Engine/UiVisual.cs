/*
 * An engine object whose visibility type is fixed to UI.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Tests.Game.Engine;

public class UiVisual : EngineObject
{
    public override VisibilityMode getVisibilityType() => VisibilityMode.UI;
}
