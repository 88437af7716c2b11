using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;

namespace Kestrane.Tests.Playthrough;

/// <summary>Chapter 5 from its map to the ending: its ppos in turn until one ends the game, the ending checked against
/// the transformation levels, the last choice and the playing character, then the credits to the achievements.</summary>
public static class EndingSteps
{
    public static void PlayToTheEnding(PlaythroughGame game, char lastChoice)
    {
        var chapter = GameView.Chapter ?? throw new PlaythroughFailure("no chapter is open");
        if (chapter.thisChapter != eChapter.cinq) throw new PlaythroughFailure($"the endings are in chapter 5, not in {GameView.SceneName}");
        var perso = chapter.thisPerso;
        var state = KstSaveManager.getSaveState()!;
        var expected = Expected(state.getTransfoLevel(eMainPerso.thesee), state.getTransfoLevel(eMainPerso.asterion), lastChoice, perso);
        foreach (var ppo in ChapterSteps.Ppos())
        {
            // A gate puts the avatar on the next sub-map: the player waits for the map to show it there.
            game.PlayUntil(() => GameView.IsMapPressable && IsAvatarOnScreen(), "the map camera over the avatar", 20f);
            var uid = GameView.SceneName + "_" + ppo.Name;
            game.Visit(ppo, () => IsEndScreenShown || (game.Record.Visits.Contains(uid) && GameView.IsMapPressable));
            if (IsEndScreenShown) break;
        }
        if (!IsEndScreenShown) throw new PlaythroughFailure($"every ppo of {GameView.SceneName} was visited and the game did not end");
        if (state.saveData.currentGameEnd != expected || !state.saveData.achievementEndings.Contains(expected))
            throw new PlaythroughFailure($"the game ended on {state.saveData.currentGameEnd}, not {expected}");
        if (!ChapterController.IsDuringEndCredits) throw new PlaythroughFailure("the end screen is shown outside the end credits");
        game.PlayUntil(() => GameView.Menu?.achievementPanelEnd is { IsVisible: true }, "the credits to their end", 90f);
    }

    private static bool IsAvatarOnScreen()
    {
        if (GameView.AvatarPosition is not { } at || GameView.MapCamera is not { } camera) return false;
        var s = camera.WorldToScreenPoint(at);
        return s.X > 40 && s.Y > 40 && s.X < Kestrane.Platform.App.Screen.Width - 40 && s.Y < Kestrane.Platform.App.Screen.Height - 40;
    }

    private static bool IsEndScreenShown => GameView.Menu?.endScreenPanel is MenuEndScreenPanel { IsVisible: true };

    // The gap between the levels picks the family, the last choice and the playing character the ending.
    private static eGameEnd Expected(int thesee, int asterion, char lastChoice, eMainPerso perso)
    {
        var family = Math.Abs(thesee - asterion) switch { <= 1 => 1, <= 3 => 2, _ => 3 };
        var alone = perso == eMainPerso.thesee ? "the" : "ast";
        var name = family == 3 || lastChoice == 'b' ? $"FIN_{family}_{alone}" : $"FIN_{family}_ast_the";
        return Enum.Parse<eGameEnd>(name);
    }
}
