using Kestrane.Game.State;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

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
