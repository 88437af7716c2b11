/// <summary>The panel that restarts the game.</summary>
public class MenuResetPanel : MenuPanel
{
    /// <summary>A game restart is under way.</summary>
    public static bool IsRestartingGame { get; set; }
}
