using Kestrane.Game.State;

namespace Kestrane.Game.DebugTools;

/// <summary>Adds the "debug" scene.</summary>
public class GameDebugScene : GameSetup
{
    public const string DebugSceneName = "debug";

    /// <summary>Adds the scene "debug" additively unless it is already added.</summary>
    public static void loadDebugScene() => KstQueries.loadScene(DebugSceneName, true);
}
