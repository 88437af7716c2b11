using Kestrane.Platform.Scenes;

namespace Kestrane.Game.State;

/// <summary>A component without behaviour.</summary>
public class KstIosHelper : Behaviour
{
}
