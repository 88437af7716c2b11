/*
 * Runs each named scenario as its own theory case in a fresh headless game. The name is looked up
 * again inside the test, the scenario's strategy and allowed errors set up the game, and its
 * script then plays it. Quitting comes before the disk check, because that check reads the save
 * file back and compares it with the visits and choices recorded during the run.
 */
using Xunit.Abstractions;

namespace Kestrane.Tests.Playthrough;

/// <summary>The shipped game played headless through its content, scenario by scenario (see <see cref="PlaythroughScenarios"/>).</summary>
public sealed class PlaythroughTests(ITestOutputHelper output)
{
    /// <summary>
    /// Only the names travel as theory data; the test body turns a name back into its scenario.
    /// </summary>
    public static TheoryData<string> Scenarios() => new(PlaythroughScenarios.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Scenario_PlaysToItsStopPoint_WithEveryInvariantHolding_AndTheSaveOnDiskHoldsTheRun(string name)
    {
        var scenario = PlaythroughScenarios.Get(name);
        using var game = new PlaythroughGame(scenario.Strategy, scenario.AllowedErrors);
        try
        {
            scenario.Play(game);
            game.Quit();
            SavedGameCheck.Holds(game.SaveFile, game.Record);
            scenario.AfterQuit?.Invoke(game);
        }
        finally
        {
            // Printed from the finally block, so a run that throws still leaves its trace in the
            // test output.
            output.WriteLine($"{name}: stops at {scenario.StopsAt}");
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
            output.WriteLine("lines: " + string.Join(" ", game.Record.Lines));
            output.WriteLine("presses: " + string.Join("; ", game.Record.Presses));
            if (game.Media is { } media) output.WriteLine($"media shown: {string.Join(" ", media.Shown)}; ended: {string.Join(" ", media.Ended)}");
            output.WriteLine($"sound: points heard {string.Join(" ", game.Sound.PointsHeard)}; destroyed points heard {string.Join(" ", game.Sound.Destroyed.Heard)}; orders done {string.Join("; ", game.Sound.OrdersDone)}; {game.Sound.Steps} footsteps");
            output.WriteLine("story mechanisms: " + game.Mechanisms.Describe());
            foreach (var allowed in game.AllowedErrors) output.WriteLine("allowed: " + allowed);
        }
    }
}
