/// <summary>The panel that restarts from a chosen save.</summary>
public class MenuResetSavePanel : MenuPanel
{
    /// <summary>A game restart is under way.</summary>
    public static bool IsRestartingGame { get; set; }
}
