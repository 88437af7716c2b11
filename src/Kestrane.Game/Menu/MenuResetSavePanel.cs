using Kestrane.Game.Engine;

namespace Kestrane.Game.Menu;

/// <summary>The confirmation before a dated copy replaces the saved game.</summary>
public class MenuResetSavePanel : MenuConfirmPanel
{
    public MenuSavesPanel? savesPanel;

    /// <summary>A restore is under way (for 5 s after a confirmation).</summary>
    public static bool IsRestartingGame { get; set; }

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => IsRestartingGame = false;

    public override int getPanelDepth() => 3;

    protected override void onConfirm()
    {
        IsRestartingGame = true;
        waitXSecondsThenDoAction(5f, () => IsRestartingGame = false);
        if (savesPanel is null)
        {
            Debug.LogError(getStamp() + " no saves panel to restore from", this);
            return;
        }
        savesPanel.confirmLoadOldSave();
    }
}
