using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Sensors;
using static Kestrane.Game.Map.Points.KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>The steps of Asterion's chapter 0 after the hand-over: his crystal, his ppf and his last ppo, whose last line
/// opens chapter 1 for Thesee.</summary>
public static class Chapter0EndSteps
{
    public const string LastLine = "ch0_ast_ppo2_1_3";

    /// <summary>Presses Start on the title and plays the whole tutorial: Thesee's points, her crystal and her calibration
    /// line, the hand-over to the night, then Asterion's chapter 0 into chapter 1.</summary>
    public static void PlayTheTutorial(PlaythroughGame game)
    {
        game.PressTitle(resume: false);
        game.PlayUntilMap("ch0_the", "ch0_the_ppo0");
        foreach (var point in new[] { "ppf1", "pr1" }) game.VisitOnce(PlaythroughScenarios.Point(point));
        game.Visit(PlaythroughScenarios.Point("ppo1"));
        CrystalSteps.WonItsCrystal(game, "ch0_the_ppo1");
        game.Visit(PlaythroughScenarios.Point("ppo2"), () => GameView.Chapter?.thisPerso == eMainPerso.asterion && GameView.IsMapPressable
            && game.Record.Lines.Contains("ch0_ast_ppo0_1_0"));
        game.PlayUntilMap("ch0_ast", "ch0_ast_ppo0");
        PlayIntoChapter1(game);
    }

    /// <summary>Plays ch0_ast from its map up to the map of ch1_the after its ppo 0, the day light brought back as the last line asks.</summary>
    public static void PlayIntoChapter1(PlaythroughGame game)
    {
        game.Visit(Ppo(1));
        CrystalSteps.WonItsCrystal(game, "ch0_ast_ppo1");
        game.VisitOnce(Point(ePassagePointType.ppf, 1));
        var linesBefore = game.Record.Lines.Count;
        game.Visit(Ppo(2), () => game.Record.Lines.Skip(linesBefore).Contains(LastLine));
        game.Light.Lux = SimulatedLightSensor.DayLux;
        game.PlayUntilMap("ch1_the", "ch1_the_ppo0");
        var data = KstSaveManager.getSaveState()!.saveData;
        if (!data.isTutorialOver || data.currentChapter != eChapter.un || data.currentPerso != eMainPerso.thesee)
            throw new PlaythroughFailure($"after chapter 0: tutorial over {data.isTutorialOver}, chapter {data.currentChapter}, character {data.currentPerso}");
        if (KstQueries.getLightSwapController()?.getLightState() != eLightState.JOUR)
            throw new PlaythroughFailure($"chapter 1 opened in light state {KstQueries.getLightSwapController()?.getLightState()}");
    }

    private static MapPassagePoint Ppo(int index) => Point(ePassagePointType.ppo, index);

    private static MapPassagePoint Point(ePassagePointType type, int index)
        => ChapterController.currentChapter?.getPassagePoint(type, index)
           ?? throw new PlaythroughFailure($"{ChapterController.currentChapter?.Uid} has no {type}{index}");
}
