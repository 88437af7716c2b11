/// <summary>The in-game home menu.</summary>
public class MenuHomePanel : MenuPanel
{
    /// <summary>The home menu shows its full form.</summary>
    public static bool shouldDisplayFullHomePanel;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => shouldDisplayFullHomePanel = false;
}
