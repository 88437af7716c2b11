using Kestrane.Platform.Ui;

/// <summary>The new-game confirmation: confirming clears the saved game and starts again in chapter 0.</summary>
public class MenuResetPanel : MenuPanel
{
    public Button? confirmBtn;
    public Button? cancelBtn;

    /// <summary>A game restart is under way.</summary>
    public static bool IsRestartingGame { get; set; }

    public override void build()
    {
        base.build();
        confirmBtn?.OnClick.AddListener(onConfirm);
        cancelBtn?.OnClick.AddListener(onCancel);
    }

    public override int getPanelDepth() => 1;

    public void onConfirm()
    {
        if (menuController is not { } hub) return;
        hub.back(false);
        if (hasVignControl) vignControl!.stopVignetting(false);
        if (hasDialControl) dialControl!.killActiveDialog();
        if (hub.startingHomePanel is { IsVisible: true } title) title.hidePanel(false);
        hub.startNewGameFlow(true, true);
    }

    public void onCancel() => menuController?.back(true);
}
