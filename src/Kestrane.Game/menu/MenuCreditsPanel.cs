using Kestrane.Platform.Ui;

/// <summary>The menu's credits panel: it shows the game's display version.</summary>
public class MenuCreditsPanel : MenuPanel
{
    public TextLabel? versionTMP;

    public override void beforePanelShown()
    {
        base.beforePanelShown();
        if (versionTMP is not null) versionTMP.Text = VersionManager.getDisplayVersion();
    }

    public override int getPanelDepth() => 1;
}
