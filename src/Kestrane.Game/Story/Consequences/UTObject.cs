using Kestrane.Game.Engine;

namespace Kestrane.Game.Story.Consequences;

/// <summary>Base of the consequence controller.</summary>
public class UTObject : KstObject
{
}
