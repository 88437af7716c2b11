/*
 * Plays chapter 0 on one game instance, where each visit depends on the state the one before it
 * left. Visiting ppo 2 runs the calibration and the hand-over in one go, so the wizard is checked
 * afterwards from what the game recorded: its steps, lines, presses and scenes. The saved state
 * and the light readings are checked next, then play goes on as Asterion, and the save file is
 * compared with the record after quitting.
 */
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Sensors;
using Xunit.Abstractions;
using static Kestrane.Game.Map.Points.KstPassagePoint;
using static Kestrane.Game.Light.Calibration.MenuCalibrationPanel;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// Chapter 0 from a new game through its calibration line: each step of the wizard walked by pointer presses on the
/// simulated light, the readings it keeps, the hand-over into Asterion's chapter 0 with his first dialog, and on to
/// Asterion's ppo 1.
/// </summary>
public sealed class CalibrationPlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void Chapter0_ThroughTheCalibrationLine_TheWizardAndTheHandOverToAsterion()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            game.Launch();
            game.PressTitle(resume: false);
            game.PlayUntilMap("ch0_the", "ch0_the_ppo0");
            foreach (var point in new[] { "ppf1", "pr1" }) game.VisitOnce(Point(point));
            game.Visit(PassagePoint(ePassagePointType.ppo, 1));
            CrystalSteps.WonItsCrystal(game, "ch0_the_ppo1");

            // The visit ends when Asterion is the playing character, his map takes presses and his
            // first dialog line was recorded, so the assertions below see the finished hand-over.
            game.Visit(PassagePoint(ePassagePointType.ppo, 2), () => GameView.Chapter?.thisPerso == eMainPerso.asterion && GameView.IsMapPressable
                && game.Record.Lines.Contains("ch0_ast_ppo0_1_0"));

            // The panel's present state is appended so that the comparison covers where the wizard
            // ended as well. Distinct keeps the first occurrence of each state in order, so a step
            // recorded several times counts once, but a skipped or swapped step fails.
            Assert.Equal(
                [eCalibrationPanelState.un, eCalibrationPanelState.trois, eCalibrationPanelState.quatre, eCalibrationPanelState.sixB,
                 eCalibrationPanelState.sept, eCalibrationPanelState.huit, eCalibrationPanelState.neuf, eCalibrationPanelState.dix,
                 eCalibrationPanelState.onzeT, eCalibrationPanelState.inactive],
                game.CalibrationSteps.Append(GameView.Menu!.lightPanel!.calibrationPanel!.CurrState).Distinct());
            Assert.Contains("ch0_the_ppo2_1_2", game.Record.Lines);
            // Continue into the night went through the notice, which explained the shadow.
            Assert.Contains(game.Record.Presses, p => p.StartsWith("the post-calibration notice's OK", StringComparison.Ordinal));
            Assert.Equal("calib.posttuto.shadow", GameView.Menu!.lightPanel!.calibrationPanel!.postCalibrationTutoPanel!.localizedLabel!.id);
            // Repeated entries of a scene collapse; what is checked is that the two scenes were
            // first entered in this order and no other scene was.
            Assert.Equal(["ch0_the", "ch0_ast"], game.Record.Scenes.Distinct());
            var state = KstSaveManager.getSaveState()!;
            Assert.True(state.saveData.isTutorialOver);
            Assert.False(state.saveData.shouldShowNoSavePanelOnNextLaunch);
            Assert.Equal(KstQueries.eTutoStep.post_ch0_the_ppf1_end, KstQueries.tutoStep);
            Assert.True(MenuHomePanel.shouldDisplayFullHomePanel);
            Assert.False(GameView.Menu.IsMenuVisible);
            // The calibration kept the player's two readings: 5 lux by night, 400 by day.
            Assert.Equal(new System.Numerics.Vector2(SimulatedLightSensor.NightLux, SimulatedLightSensor.DayLux), KstSavePrefs.getSensorLightCalibration());

            game.PlayUntilMap("ch0_ast", "ch0_ast_ppo0");
            // On towards chapter 1: Asterion's ppo 1 and its crystal.
            game.Visit(PassagePoint(ePassagePointType.ppo, 1));
            CrystalSteps.WonItsCrystal(game, "ch0_ast_ppo1");
            // The game is quit before its save file is read, so the check sees what was left on
            // disk.
            game.Quit();
            SavedGameCheck.Holds(game.SaveFile, game.Record);
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("calibration: " + string.Join(" ", game.CalibrationSteps));
            output.WriteLine("lines: " + string.Join(" ", game.Record.Lines));
            output.WriteLine("presses: " + string.Join("; ", game.Record.Presses));
        }
    }

    /// <summary>
    /// Stops with a message naming the chapter and the point when no chapter is open or the point
    /// does not exist, instead of a null reference later on.
    /// </summary>
    private static MapPassagePoint PassagePoint(ePassagePointType type, int index)
        => ChapterController.currentChapter?.getPassagePoint(type, index)
           ?? throw new PlaythroughFailure($"{ChapterController.currentChapter?.Uid} has no {type}{index}");

    /// <summary>
    /// Turns a label into a map object of the open chapter. Labels starting with "pr" are matched
    /// by name; for others the number is read from the fourth character on, so "ppf1" gives ppf 1.
    /// The letters before the number are not checked: "ppo1" would also give ppf 1, which is why
    /// ppo points are fetched through PassagePoint.
    /// </summary>
    private static MapProximityObject Point(string label)
    {
        var cc = ChapterController.currentChapter ?? throw new PlaythroughFailure($"no chapter is open to find {label} in");
        if (label.StartsWith("pr", StringComparison.Ordinal))
            return cc.prs.FirstOrDefault(p => p.Name == label) ?? throw new PlaythroughFailure($"{cc.Uid} has no {label}");
        return PassagePoint(ePassagePointType.ppf, int.Parse(label.AsSpan(3), System.Globalization.CultureInfo.InvariantCulture));
    }
}
