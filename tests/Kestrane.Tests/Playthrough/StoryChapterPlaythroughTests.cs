using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Scenes;
using Xunit.Abstractions;
using static Kestrane.Game.Map.Points.KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>Chapter 2 with Thesee, reached by the developer jump: its entry dialog, its two crystals (the bridge's
/// overfilled until it breaks, so the bridge comes down with its crystal in shards) and its last ppo, whose chapter end
/// opens chapter 3 on its entry dialog.</summary>
public sealed class StoryChapterPlaythroughTests(ITestOutputHelper output)
{
    private static MapPassagePoint Ppo(int index)
        => ChapterController.currentChapter?.getPassagePoint(ePassagePointType.ppo, index)
           ?? throw new PlaythroughFailure($"{ChapterController.currentChapter?.Uid} has no ppo{index}");

    [Fact]
    public void Chapter2_FromItsEntry_ThroughItsCrystals_ToItsChapterEnd_OpensChapter3()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            DeveloperOverlay.Allow(game);
            game.Launch();
            game.PressTitle(resume: false);
            game.PlayUntilMap("ch0_the", "ch0_the_ppo0");

            DeveloperOverlay.Toggle(game);
            // The jumps sit on the menu's layer, switched on from the overlay's settings.
            game.Hand.TapButton(DeveloperOverlay.Named("settings-btn"), "the overlay's Settings");
            game.Hand.Tap(PlayerHand.Centre(DeveloperOverlay.Named("menu-layer")), "the menu layer toggle");
            game.Hand.TapButton(DeveloperOverlay.Named("go-ch2_the"), "the ch2 the jump");
            game.PlayUntilMap("ch2_the");
            DeveloperOverlay.Toggle(game);
            var levels = KstSaveManager.getSaveState()!.saveData;
            var before = levels.currentTheseeTransfo + levels.currentAsterionTransfo;

            // A point met on the way plays too: each visit goes on until the ppo's own dialog is over.
            game.Crystal.LoseAt = "ch2_the_ppo2";
            foreach (var index in new[] { 1, 2 })
                game.Visit(Ppo(index), () => game.Record.Visits.Contains("ch2_the_ppo" + index) && GameView.IsMapPressable);
            // Each crystal game was played through to the line after its wait: the first won, the bridge's broken.
            Assert.Contains("ch2_the_ppo1_1_2", game.Record.Lines);
            Assert.Contains("ch2_the_ppo2_1_2", game.Record.Lines);
            Assert.Equal([true, false], game.Crystal.Games);
            Assert.Contains(game.Mechanisms.CrystalVariants, v => v.EndsWith(" ch2_the_anim_bridge: lost, broken", StringComparison.Ordinal));
            Assert.Empty(game.Mechanisms.Faults);

            var steps = new HashSet<string>();
            game.Visit(Ppo(3), () =>
            {
                if (GameView.DialogView?.DialogMediaContainer?.DialogAnimPlayer?.AnimMasterPrefab is { } shown) steps.Add(shown.Name);
                return GameView.SceneName == "ch3_the" && GameView.IsMapPressable;
            });
            Assert.Contains("fin_the_1_et_2(Clone)", steps);
            Assert.Contains("fin_the_7(Clone)", steps);
            // Chapter 3 opens on its entry dialog.
            Assert.Contains("ch3_the_ppo0_1_0", game.Record.Lines);
            var chapter = GameView.Chapter!;
            Assert.Equal((eChapter.trois, eMainPerso.thesee), (chapter.thisChapter, chapter.thisPerso));
            var state = KstSaveManager.getSaveState()!.saveData;
            Assert.Equal(eChapter.trois, state.currentChapter);
            // The chapter end raised one character's transformation.
            Assert.Equal(before + 1, state.currentTheseeTransfo + state.currentAsterionTransfo);
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("lines: " + string.Join(" ", game.Record.Lines));
            output.WriteLine("presses: " + string.Join("; ", game.Record.Presses));
            output.WriteLine("story mechanisms: " + game.Mechanisms.Describe());
        }
    }
}
