using Kestrane.Game.Engine;

namespace Kestrane.Game.Menu;

/// <summary>Common base of the menu components.</summary>
public class MenuObject : KstObject
{
}
