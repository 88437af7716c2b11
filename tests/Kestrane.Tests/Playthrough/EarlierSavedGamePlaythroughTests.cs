using Kestrane.Game.State;
using Xunit.Abstractions;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Playthrough;

/// <summary>A saved game written by an earlier build of the game (Fixtures/kstSave.save: chapter 1 for Thesee after the
/// tutorial, ppf1 and ppo1 visited) loads and resumes: the class names it holds are part of the file's format.</summary>
public sealed class EarlierSavedGamePlaythroughTests(ITestOutputHelper output)
{
    [Fact]
    public void ASaveOfAnEarlierBuild_Resumes_WithItsVisitedPoints_AndPlaysOn()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Playthrough", "Fixtures", "kstSave.save"), game.SaveFile);
            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap("ch1_the");
            Assert.Equal(["ppf1", "ppo1"], Visited());
            var chapter = GameView.Chapter!;
            game.VisitOnce(chapter.getPassagePoint(PpType.ppf, 2)!);
            game.Quit();

            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap("ch1_the");
            Assert.Equal(["ppf1", "ppf2", "ppo1"], Visited());
            game.Quit();
        }
        finally
        {
            output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
        }
    }

    private static List<string> Visited() =>
        [.. KstSaveManager.getSaveState()!.getVisitedPps(eChapter.un, eMainPerso.thesee).Select(p => $"{p.pp.type}{p.pp.index}").Order(StringComparer.Ordinal)];
}
