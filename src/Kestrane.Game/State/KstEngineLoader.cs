using Kestrane.Game.Engine;

namespace Kestrane.Game.State;

/// <summary>The game's engine-loader object: an engine object with nothing of its own.</summary>
public class KstEngineLoader : EngineObject
{
}
