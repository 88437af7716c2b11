using Kestrane.Game.Dialog;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Scenes;
using Xunit.Abstractions;
using static Kestrane.Game.Map.Points.KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>The eight endings of the shipped story, one run each: a saved game in chapter 5 for the character the light
/// selects, the developer jump that sets both transformation levels and replays the family's point, the last choice
/// held until it fills (where the family has one: the player's hand holds it), and the game played to the end screen.</summary>
public sealed class GameEndingsPlaythroughTests(ITestOutputHelper output)
{
    // The jump sets the playing character's level and the other's: A 2 and 3, B 1 and 4 (both at ppo 3, the last
    // choice), C 0 and 5 (at ppo 2, no choice).
    public static TheoryData<string, char, eMainPerso, float, eGameEnd> Runs => new()
    {
        { "A", 'a', eMainPerso.thesee, SimulatedLux.Day, eGameEnd.FIN_1_ast_the },
        { "A", 'b', eMainPerso.thesee, SimulatedLux.Day, eGameEnd.FIN_1_the },
        { "A", 'b', eMainPerso.asterion, SimulatedLux.Night, eGameEnd.FIN_1_ast },
        { "B", 'a', eMainPerso.asterion, SimulatedLux.Night, eGameEnd.FIN_2_ast_the },
        { "B", 'b', eMainPerso.thesee, SimulatedLux.Day, eGameEnd.FIN_2_the },
        { "B", 'b', eMainPerso.asterion, SimulatedLux.Night, eGameEnd.FIN_2_ast },
        { "C", '-', eMainPerso.thesee, SimulatedLux.Day, eGameEnd.FIN_3_the },
        { "C", '-', eMainPerso.asterion, SimulatedLux.Night, eGameEnd.FIN_3_ast },
    };

    private static class SimulatedLux
    {
        public const float Day = Kestrane.Platform.Sensors.SimulatedLightSensor.DayLux;
        public const float Night = Kestrane.Platform.Sensors.SimulatedLightSensor.NightLux;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheJumpAndTheLastChoice_ReachTheEnding_WithTheEndScreenShown(string jump, char lastChoice, eMainPerso perso, float lux, eGameEnd ending)
    {
        // The player holds the last choice's first bubble (a) or its second (b).
        using var game = new PlaythroughGame(lastChoice == 'b' ? ChoiceStrategy.Last : ChoiceStrategy.First);
        var label = KstEnums.chAndMainPersoToLabel(eChapter.cinq, perso);
        try
        {
            DeveloperOverlay.Allow(game);
            game.Light.Lux = lux;
            SaveInChapter5ThenQuit(game, perso);
            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap(label);

            DeveloperOverlay.Toggle(game);
            // The jumps sit on the menu's layer, off until the overlay's settings switch it on.
            game.Hand.TapButton(DeveloperOverlay.Named("settings-btn"), "the overlay's Settings");
            game.Hand.Tap(PlayerHand.Centre(DeveloperOverlay.Named("menu-layer")), "the menu layer toggle");
            game.Hand.Tap(PlayerHand.Centre(DeveloperOverlay.Named("play-pp")), "the replay toggle");
            Assert.True(GameView.Menu!.debugShouldPlayPp);
            game.Hand.TapButton(DeveloperOverlay.Named("go-" + jump), $"the {jump} jump");
            // The point's dialog opens under the overlay, and the corner taps that close it reach the dialog too: the
            // player first looks at the first line's picture.
            for (var frames = 0; !IsLineBubbleShown() || game.Media is { Holds: true }; frames++)
            {
                if (frames > (int)(30f / PlaythroughGame.Dt)) throw new PlaythroughFailure($"the {jump} jump's dialog: no first line on screen");
                game.Step();
            }
            DeveloperOverlay.Toggle(game);

            var state = KstSaveManager.getSaveState()!;
            var (playingLevel, otherLevel) = jump switch { "A" => (2, 3), "B" => (1, 4), _ => (0, 5) };
            Assert.Equal(playingLevel, state.getTransfoLevel(perso));
            Assert.Equal(otherLevel, state.getTransfoLevel(KstQueries.getOtherMainPerso(perso)));

            game.PlayUntil(() => GameView.Menu?.endScreenPanel is MenuEndScreenPanel { IsVisible: true }, "the end screen", 120f);

            Assert.Equal(ending, state.saveData.currentGameEnd);
            Assert.Contains(ending, state.saveData.achievementEndings);
            Assert.True(ChapterController.IsDuringEndCredits);
            var held = game.Record.Choices.Where(c => c.StartsWith(label + "_ppo3", StringComparison.Ordinal)).ToList();
            if (lastChoice == '-') Assert.Empty(held);
            else Assert.EndsWith("_" + lastChoice, Assert.Single(held));
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("lines: " + string.Join(" ", game.Record.Lines));
            output.WriteLine("presses: " + string.Join("; ", game.Record.Presses));
        }
    }

    private static bool IsLineBubbleShown() =>
        GameView.Dialog?.lineHead?.getLine()?.uid is { } uid && GameView.DialogView?.DialogBubblesManager is { } bubbles
        && bubbles.DialogBubblesBuffer.Exists(b => b.VisibilityState == DialogBubble.eDialogBubbleVisibilityState.visible && b.Uid == uid);

    // A first launch leaves a saved game in chapter 5 for the character, the tutorial over, its entry point visited.
    private static void SaveInChapter5ThenQuit(PlaythroughGame game, eMainPerso perso)
        => game.SaveChapterThenQuit(eChapter.cinq, perso, setLight: false);
}
