namespace Kestrane.Game.DebugTools;

/// <summary>The game's log catcher.</summary>
public class KstDebugLogCatcher : DebugLogCatcher
{
}
