namespace Kestrane.Game.Menu;

/// <summary>The new-game confirmation: confirming clears the saved game and starts again in chapter 0.</summary>
public class MenuResetPanel : MenuConfirmPanel
{
    /// <summary>A game restart is under way (for 5 s after a confirmation).</summary>
    public static bool IsRestartingGame { get; set; }

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => IsRestartingGame = false;

    public override int getPanelDepth() => 1;

    protected override void onConfirm()
    {
        if (menuController is not { } hub) return;
        IsRestartingGame = true;
        waitXSecondsThenDoAction(5f, () => IsRestartingGame = false);
        hub.back(true);
        if (hasVignControl) vignControl!.stopVignetting(false);
        if (hasDialControl) dialControl!.killActiveDialog();
        if (hub.startingHomePanel is { IsVisible: true } title) title.hidePanel(false);
        hub.startNewGameFlow(true, true);
    }
}
