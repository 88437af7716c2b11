/*
 * An engine object whose visibility type is fixed to SKINNED.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Tests.Game.Engine;

public class SkinnedVisual : EngineObject
{
    public override VisibilityMode getVisibilityType() => VisibilityMode.SKINNED;
}
