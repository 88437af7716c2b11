/*
 * An EngineObject that reports MESH as its visibility type.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Tests.Game.Engine;

public class MeshVisual : EngineObject
{
    public override VisibilityMode getVisibilityType() => VisibilityMode.MESH;
}
