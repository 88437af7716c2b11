namespace Kestrane.Game;

/// <summary>Names the game assembly for hosts that search it (runtime hooks).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
