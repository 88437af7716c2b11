/*
 * An engine object whose visibility type is fixed to SPRITE.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Tests.Game.Engine;

public class SpriteVisual : EngineObject
{
    public override VisibilityMode getVisibilityType() => VisibilityMode.SPRITE;
}
