using System.Diagnostics;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Xunit.Abstractions;

namespace Kestrane.Tests.Playthrough;

/// <summary>Every chapter scene of both characters, entered from a saved game and walked by taps to every point it holds,
/// each point's dialog played, its ladders crossed and its map ambience heard, with the playthrough's invariants holding
/// every frame.</summary>
public sealed class ChapterWalkPlaythroughTests(ITestOutputHelper output)
{
    // The last ppo ends the chapter: its dialog is played until the chapter's end takes over (the next chapter pending,
    // another scene, the game's end screen); the chapter ends themselves are played by the chapter-end playthroughs.
    private const string LastPpoEndsTheChapter = "the last ppo's dialog ends the chapter: walked last, played until the chapter end takes over";

    // Chapter 0 for Thesee is the tutorial, over only once her last ppo hands over to the night: a saved game in it with
    // the tutorial over does not exist, so the player starts a new game.
    private const string NewGame = "Start";
    private const string SavedGame = "Resume";

    public static TheoryData<string, string, string> Scenes()
    {
        var data = new TheoryData<string, string, string>();
        for (var chapter = 0; chapter <= 5; chapter++)
            foreach (var perso in new[] { "the", "ast" })
                data.Add($"ch{chapter}_{perso}", chapter == 0 && perso == "the" ? NewGame : SavedGame, LastPpoEndsTheChapter);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryPointOfTheScene_IsEnteredByTaps_WithItsDialogPlayed_AndEveryInvariantHolding(string scene, string entry, string lastPoint)
    {
        var (chapter, perso) = KstEnums.labelToChAndMainPerso(scene);
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        var clock = Stopwatch.StartNew();
        var stops = new List<ChapterWalk.Stop>();
        try
        {
            if (entry == SavedGame) game.SaveChapterThenQuit(chapter, perso);
            game.Launch();
            game.PressTitle(resume: entry == SavedGame);
            game.PlayUntilMap(scene, entry == NewGame ? scene + "_ppo0" : null);
            var walkedFrom = game.Now;
            var cc = GameView.Chapter!;
            var expected = cc.pps.Select(p => p.Name).Concat(cc.prs.Select(p => p.Name)).Concat(LadderCrossing.Ladders().Select(l => l.Name)).Order().ToList();
            ChapterWalk.Walk(game, stops, () => GameView.SceneName == scene && !ChapterController.IsNextChapterPending
                && GameView.Menu?.endScreenPanel is not { IsVisible: true });

            output.WriteLine($"{scene}: walked in {game.Now - walkedFrom:0} simulated s");
            // Every point and ladder the scene holds was a stop, once; each was entered (or crossed), or the walk failed there.
            Assert.Equal(expected, stops.Select(s => s.Label).Order());
            if (chapter >= eChapter.un) Assert.Contains(stops, s => s.Outcome == ChapterWalk.Crossed);
            // The scene's own map ambience, in the key of its music, was heard in the mix on the way.
            Assert.True(game.Mechanisms.Heard.ContainsKey("map of " + scene), game.Mechanisms.Describe());
            WalkedSurpriseTrees.Met(game, scene);
            game.Quit();
        }
        finally
        {
            output.WriteLine($"{scene}: {clock.Elapsed.TotalSeconds:0} s of real time, {game.Now:0} simulated s; last point: {lastPoint}");
            foreach (var stop in stops) output.WriteLine("  " + stop);
            output.WriteLine($"{game.Record.Describe()}");
            output.WriteLine("lines: " + string.Join(" ", game.Record.Lines));
            output.WriteLine("presses: " + string.Join("; ", game.Record.Presses));
        }
    }
}
