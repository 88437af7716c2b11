using Kestrane.Game.Light;
using Kestrane.Game.State;

namespace Kestrane.Tests.Playthrough;

/// <summary>The moon-button line of ch1_the ppo 3: the mini moon opens the moon screen, the line is read over it, and
/// the screen's back button closes it once the dialog is over.</summary>
public static class MoonScreenSteps
{
    public static void OpenedForTheLine(PlaythroughGame game)
    {
        var moon = KstQueries.getClepsydreController() ?? throw new PlaythroughFailure("no moon gauge in the game");
        if (KstSaveManager.getSaveState()?.saveData is not { isMiniMoonBtnUnlocked: true })
            throw new PlaythroughFailure("the moon-button line came before any flash unlocked the mini moon");
        game.PlayUntil(() => GameView.InputWaiter != typeof(DialogMoonBtnInputWaiter) && moon.IsDisplayScreenVisible
            && moon.displayScreenBackBtn is { Interactable: true } back && GameView.IsReachable(back.GameObject),
            "the moon screen open, its line over", 30f);
        game.Hand.TapButton(moon.displayScreenBackBtn!.GameObject, "the moon screen's back");
        game.PlayUntil(() => !moon.IsDisplayScreenVisible && GameView.IsMapPressable, "the map after the moon screen", 20f);
    }
}
