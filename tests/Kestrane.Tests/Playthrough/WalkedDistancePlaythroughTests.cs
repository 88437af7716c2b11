using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Xunit.Abstractions;

namespace Kestrane.Tests.Playthrough;

/// <summary>The kilometres a whole game's walk counts, against the distance achievements (15 to 300 km): a game walked
/// the shortest way, point to point, reaches the first levels and leaves the far ones to the replays of its endings.</summary>
public sealed class WalkedDistancePlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void AWholeGameWalkedPointToPoint_CountsTheKilometresTheFirstDistanceLevelsAreSpacedFor()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            WholeGamePlaythrough.Play(game);
            var units = MathF.Sqrt(KstSaveManager.getSaveState()!.saveData.achievementSqrDistance);
            var km = KstAchievements.getKm();
            output.WriteLine($"walked {units:0.0} map units: {km:0.0} km");
            // The third level (50 km) is reached; the fifth (150 km) and the last (300 km) are left to more walking.
            Assert.InRange(km, KstAchievements.HikeThresholds[2], KstAchievements.HikeThresholds[4]);
            Assert.Equal(km, KstAchievements.kmOf(KstSaveManager.getSaveState()!.saveData.achievementSqrDistance, GameView.Menu?.mainSettings), 0.01f);
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
        }
    }
}
