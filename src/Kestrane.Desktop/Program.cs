namespace Kestrane.Desktop;

/// <summary>Entry point of the desktop game.</summary>
public static class Program
{
    /// <summary>Starts the game.</summary>
    public static int Main() => 0;
}
