using System.Reflection;
using Kestrane.Game.State;

namespace Kestrane.Tests.Support;

/// <summary>Filters of the game's load-time hooks.</summary>
public static class GameHooks
{
    /// <summary>Every hook but the boot sequence's, so that a test drives the engine itself.</summary>
    public static Func<MethodInfo, bool> WithoutBoot { get; } = method => method.DeclaringType != typeof(GamePreSetup);
}
