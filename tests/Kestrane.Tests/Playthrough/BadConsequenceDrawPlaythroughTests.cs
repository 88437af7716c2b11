/*
 * Prepares a chapter 2 save, visits ppf3 and follows the game through the bad flash until the map
 * can be pressed and the light swap works again. A first loop steps the game and logs state
 * changes without checking anything; the wait after it holds the real condition. The finally block
 * writes the state of the flash, dialog and input whether the test passes or fails.
 */
using Kestrane.Platform.Sensors;
using Kestrane.Tests.Support;
using Xunit.Abstractions;

namespace Kestrane.Tests.Playthrough;

/// <summary>A visit whose draw turns bad for the passive character: after the flash the playing character keeps the map
/// and the light swap, and the swap brings the other character under its bad consequence.</summary>
public sealed class BadConsequenceDrawPlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void AfterTheBadFlash_TheMapAndTheSwapAreBack()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            game.SaveChapterThenQuit(eChapter.deux, eMainPerso.thesee, state => state.addMinoPoints(eMainPerso.asterion, 5));
            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap("ch2_the");
            game.VisitOnce(PlaythroughScenarios.Point("ppf3"));
            var last = "";
            // A trace for diagnosis: 3000 steps, with a line written when the text differs from
            // the previous one, so the output shows transitions with their simulated time. The
            // null-conditional reads let it run while controllers are absent.
            for (var i = 0; i < 3000; i++)
            {
                game.Step();
                var m = KstQueries.getDialogController()?.dialView?.DialogMediaContainer;
                var d = KstQueries.getDialogController();
                var now = $"lines {game.Record.Lines.Count} {game.Record.Lines.LastOrDefault()} flashVisible {m?.IsFlashVisible} full {m?.IsFlashFullyVisible} clepAnim {KstQueries.getClepsydreController()?.IsAnimating} active {d?.ActiveDialog} flashDialog {d?.IsFlashDialog} lock {FlashAction.isFlashLocker} inc {FlashAction.isFlashIncoming} vign {KstQueries.getVignettingController()?.CurrentVignettingState} bad {KstSaveManager.getSaveState()!.isBadCons(eMainPerso.asterion)}";
                if (now != last) output.WriteLine($"{game.Now:0.00} {now}");
                last = now;
            }
            // All parts must hold at the same moment: the consequence is in the save, a bad-flash
            // line was spoken, the map takes presses and the vignetting exists and is not stopped.
            // The flag alone would not show that control came back to the player.
            game.PlayUntil(() => KstSaveManager.getSaveState()!.isBadCons(eMainPerso.asterion)
                                 && game.Record.Lines.Any(l => l.StartsWith("ch2_ast_cons_flash_bad_", StringComparison.Ordinal))
                                 && GameView.IsMapPressable && KstQueries.getVignettingController() is { } v && !v.isVignettingStopped(),
                "the map and the vignetting back after Asterion's bad flash", 60f);
            // The swap itself is part of the check: it has to bring Asterion in while he is under
            // his bad consequence.
            game.SwapByLight(SimulatedLightSensor.NightLux, eMainPerso.asterion);
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine(GameView.Describe());
            output.WriteLine("lines: " + string.Join(" ", game.Record.Lines));
            var m = KstQueries.getDialogController()?.dialView?.DialogMediaContainer; output.WriteLine($"flashVisible {m?.IsFlashVisible} clepAnim {KstQueries.getClepsydreController()?.IsAnimating} active {KstQueries.getDialogController()?.ActiveDialog} waiting {GameView.IsWaitingForInput} {GameView.InputWaiter}");
            output.WriteLine($"flash locker {FlashAction.isFlashLocker} incoming {FlashAction.isFlashIncoming} running {FlashAction.IsFlashAnimationRunning}");
            output.WriteLine("allowed errors: " + string.Join("\n", game.AllowedErrors));
        }
    }
}
