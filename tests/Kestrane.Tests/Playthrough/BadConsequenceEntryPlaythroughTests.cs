/*
 * Runs the same light swap twice, with the overlay texture intact and with it cut short in a copy
 * of the content. The save puts Thesee under her bad consequence while Asterion plays, so daylight
 * brings her in. Both runs must reach her map with the loading screen gone; they differ in whether
 * the overlay counts as loaded.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Sensors;
using Kestrane.Tests.Support;
using Xunit.Abstractions;

namespace Kestrane.Tests.Playthrough;

/// <summary>A character under a bad consequence takes the map by a light swap: its overlay shows over the hidden map, and
/// when the overlay's pictures are damaged the entry goes on without them; the loading screen leaves either way.</summary>
public sealed class BadConsequenceEntryPlaythroughTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSwapToACharacterUnderABadConsequence_LeavesTheLoadingScreen(bool overlayDamaged)
    {
        using var copy = new ContentCopy();
        if (overlayDamaged) copy.Write("textures/map/bad_maps.png", Damage.Truncated(ContentCopy.Original("textures/map/bad_maps.png")));
        // Errors naming the overlay are tolerated in the damaged run; the intact run passes no
        // such list.
        using var game = new PlaythroughGame(ChoiceStrategy.First, overlayDamaged ? ["bad_maps", "bad map addressable"] : null) { ContentFolder = copy.Folder };
        try
        {
            game.SaveChapterThenQuit(eChapter.trois, eMainPerso.asterion, state => state.saveData.isTheseeBadCons = true);

            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap("ch3_ast");
            var swapFrom = game.Now;
            game.Light.Lux = SimulatedLightSensor.DayLux;
            // The chapter id alone is not enough, as it can be current before setup is done and
            // while the loading screen still covers it.
            game.PlayUntil(() => ChapterController.currentChapter is { Uid: "ch3_the" } && ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible(),
                "the entry of ch3_the under its bad consequence", 60f);

            Assert.Equal(!overlayDamaged, KstQueries.getUTController()!.isBadMapRefLoaded);
            // Rules out an entry that got through because a wait ran into its time limit.
            Assert.DoesNotContain(game.AllowedErrors, e => e.Contains("did not come within", StringComparison.Ordinal));
            output.WriteLine($"entered {game.Now - swapFrom:0.0} simulated s after the light changed");
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("allowed errors: " + string.Join("\n", game.AllowedErrors));
        }
    }
}
