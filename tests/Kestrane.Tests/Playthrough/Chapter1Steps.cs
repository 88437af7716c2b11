using Kestrane.Game.State;
using Kestrane.Platform.Sensors;

namespace Kestrane.Tests.Playthrough;

/// <summary>The steps of chapter 1 from the map of ch1_the: Thesee's first points, the night with Asterion up to the
/// ribbon, the day back and the town crystal with its thread, the moon screen, and the chapter end at ppo 4.</summary>
public static class Chapter1Steps
{
    /// <summary>The ladder up and down, then Thesee's points before the night, ppo 1's crystal won on the way.</summary>
    public static void TheseeBeforeTheNight(PlaythroughGame game)
    {
        LadderCrossing.UpAndDown(game);
        // ppo 0 is where a chapter starts: its dialog plays when the chapter is entered for it, never on a walk.
        foreach (var point in new[] { "ppf1", "ppf2", "pr3", "ppo1", "ppf3" }) game.VisitOnce(PlaythroughScenarios.Point(point));
        CrystalSteps.WonItsCrystal(game, "ch1_the_ppo1");
    }

    /// <summary>From the swap to the night: Asterion's points and his two crystals, then the ribbon tied, whose line asks
    /// for the day: Thesee's pending consequence plays, then her chapter opens at ppo 0 on the ribbon seen by day.</summary>
    public static void AsterionUntilTheDay(PlaythroughGame game)
    {
        foreach (var point in new[] { "pr3", "ppo1", "ppf1" }) game.VisitOnce(PlaythroughScenarios.Point(point));
        CrystalSteps.WonItsCrystal(game, "ch1_ast_ppo1");
        SurpriseTreesCheck.WaitFor(game, "ch1_ast", "timer_dialog");
        CrystalSteps.WinTheBrokenCrystal(game, PlaythroughScenarios.Point("ppo3"));
        game.VisitOnce(PlaythroughScenarios.Point("ppf2"));
        var linesBeforeDay = game.Record.Lines.Count;
        game.Visit(PlaythroughScenarios.Point("ppf2"), () => GameView.Chapter?.thisPerso == eMainPerso.thesee && GameView.IsMapPressable
            && game.Record.Lines.Skip(linesBeforeDay).Contains("ch1_the_ppo0_2_1"));
    }

    /// <summary>Thesee's town crystal, the charge spent and the thread followed, up to the moon-button line; the wells heard.</summary>
    public static void TheTownCrystal(PlaythroughGame game)
    {
        CrystalSteps.WinTheTownCrystalThenFollowTheThread(game, PlaythroughScenarios.Point("ppo3"));
        SoundPlaythroughSteps.HeardTheWells(game, "ch1_ast_ppo3", "ch1_the_ppo3");
    }

    /// <summary>Plays chapter 1 from the map of ch1_the after its entry to the map of ch2_the after its entry, with a night
    /// swap to Asterion and the day back.</summary>
    public static void PlayToTheChapterEnd(PlaythroughGame game)
    {
        TheseeBeforeTheNight(game);
        game.SwapByLight(SimulatedLightSensor.NightLux, eMainPerso.asterion);
        AsterionUntilTheDay(game);
        TheTownCrystal(game);
        MoonScreenSteps.OpenedForTheLine(game);
        ChapterSteps.PlayTheLastPpo(game, "ch2_the");
    }
}
