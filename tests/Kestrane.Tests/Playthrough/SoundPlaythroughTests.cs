/*
 * Plays chapter 1 from prepared saves and checks what the sound recorder heard. One test re-enters
 * the chapter from its own map and then visits a place; the other resumes a save left in the
 * middle of a dialog. Both write the save, quit, and launch again, so the sound starts from a
 * loaded game.
 */
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Xunit.Abstractions;

namespace Kestrane.Tests.Playthrough;

/// <summary>The shipped game's sound over a played run: chapter 1 entered again from its own map still has its music.</summary>
public sealed class SoundPlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void Chapter1_EnteredAgainFromItsOwnMap_HasItsMusic_AndItsPointsStillSound()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            game.SaveChapter1ThenQuit();
            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap("ch1_the");
            SoundPlaythroughSteps.EntersTheChapterAgain(game);
            // Five simulated seconds turned into whole frames, with any fraction dropped by the
            // cast.
            game.Step((int)(5f / PlaythroughGame.Dt));
            var ppf1 = GameView.Chapter!.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, 1) ?? throw new PlaythroughFailure("ch1_the has no ppf1");
            // The visit comes after the re-entry, and ppf1 is fetched from the chapter now open,
            // not from the one it replaced.
            game.Visit(ppf1);
            Assert.Contains("ch1_the_ppf1", game.Sound.PointsHeard);
            Assert.True(game.Sound.Steps > 0);
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine($"sound: points heard {string.Join(" ", game.Sound.PointsHeard)}; {game.Sound.Steps} footsteps");
        }
    }

    [Fact]
    public void ADialogLeftInChapter1_ResumesWithItsPointsAmbience()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            // This save names ppo1 as the current point and holds a line of its dialog, so the
            // wait below is for an active dialog rather than the map.
            SoundPlaythroughSteps.SaveChapter1DuringPpo1ThenQuit(game);
            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntil(() => GameView.Dialog is { ActiveDialog: true, lineHead.dialogType: eDialogType.ppo }, "the resumed dialog of ppo1");
            SoundPlaythroughSteps.HearsThePoint(game, "ch1_the_ppo1");
            Assert.Equal("amb_town", KstQueries.getSndController()!.mainAmbPpSource!.Clip!.Name);
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
        }
    }
}
