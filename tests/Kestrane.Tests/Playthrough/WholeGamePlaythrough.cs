using Kestrane.Game.State;
using Kestrane.Platform.Sensors;

namespace Kestrane.Tests.Playthrough;

/// <summary>A new game played through every chapter to an ending: the tutorial, chapter 1 with its night and its day
/// back, chapter 2 by day, chapter 3 handed to Asterion by the night, chapter 4 handed back to Thesee by the day, and
/// chapter 5 to the ending that the two transformation levels and the last choice pick, its end screen and credits. On
/// the way the avatar stands on chapter 2's map until a pool surprise and a still dialog come, and in chapter 5 the
/// follower its entry dialog brings walks after the avatar, climbs a ladder behind it and is back after a relaunch.
/// Each chapter end is checked in the saved game on disk.</summary>
public static class WholeGamePlaythrough
{
    public const string Name = "a new game from chapter 0 through chapter 5 to an ending";

    public const string StopsAt = "the achievements shown after the credits of the ending picked by the transformation levels "
        + "the four chapter ends raised and by the first bubble of the last choice";

    public static void Play(PlaythroughGame game)
    {
        game.Launch();
        Chapter0EndSteps.PlayTheTutorial(game);
        SavedGameCheck.Holds(game.SaveFile, game.Record, unwritten: "ch1_the_ppo0");
        Chapter1Steps.PlayToTheChapterEnd(game);
        IdleSteps.StandUntilPoolSurpriseAndStill(game, "ch2_the");

        foreach (var index in new[] { 1, 2 }) ChapterSteps.VisitPpo(game, index);
        ChapterSteps.PlayTheLastPpo(game, "ch3_the");

        ChapterSteps.VisitPpo(game, 1);
        game.SwapByLight(SimulatedLightSensor.NightLux, eMainPerso.asterion);
        foreach (var index in new[] { 1, 2 }) ChapterSteps.VisitPpo(game, index);
        ChapterSteps.PlayTheLastPpo(game, "ch4_ast");

        ChapterSteps.VisitPpo(game, 1);
        game.SwapByLight(SimulatedLightSensor.DayLux, eMainPerso.thesee);
        ChapterSteps.VisitPpo(game, 1);
        ChapterSteps.PlayTheLastPpo(game, "ch5_the");
        FollowerSteps.FollowThroughTheLastChapter(game);

        EndingSteps.PlayToTheEnding(game, lastChoice: 'a');
    }
}
