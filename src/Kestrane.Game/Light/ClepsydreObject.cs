using Kestrane.Game.Engine;

namespace Kestrane.Game.Light;

/// <summary>Base of the moon gauge's components.</summary>
public class ClepsydreObject : KstObject
{
}
