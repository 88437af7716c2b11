using System.Numerics;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;

namespace Kestrane.Tests.Desktop;

/// <summary>The real executable resumed from a saved game whose avatar stands in a chapter's last point with its dialog
/// coming: clicks through the dialog reach the chapter-end sequence (ch1_the) or the end screen (ch5_the), and F12
/// writes that frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class ChapterEndWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrane-chapter-end-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A saved game in the chapter with the tutorial over, the given points visited and the avatar inside the last one,
    // its dialog requested and not started.
    private string SaveAt(eChapter chapter, Vector3 lastPoint, (KstPassagePoint.ePassagePointType Type, int Index)[] visited, int asterionTransfo = 0)
        => WindowShots.WriteSave(_dir, chapter, state =>
        {
            state.saveData.isIncomingDialog = true;
            state.SaveThesee.lastMapLocalPosition = lastPoint;
            state.saveData.currentAsterionTransfo = asterionTransfo;
            state.addTransfoEvent(eMainPerso.asterion, asterionTransfo);
            foreach (var (type, index) in visited)
                state.addVisitedPassagePoint(eMainPerso.thesee, new KstPassagePoint(chapter, eMainPerso.thesee, type, index));
        });

    private static void ResumeThenClickUntil(GameWindow game, string seen)
    {
        game.FindWindow();
        game.WaitFor("Title screen ready");
        // Resume, then the dialog's lines: the tap zone covers the middle of the window.
        game.ResumeFromTitle();
        game.WaitFor("Menu panel shown: hud");
        game.ClickUntil(640, 360, () => game.HasWritten(seen), "reached " + seen, pause: "0.8");
    }

    [Fact]
    public void Chapter1LastPoint_ClickedThrough_ShowsTheChapterEndSequence()
    {
        GameWindow.RequireDisplay();
        var shots = Path.Combine(_dir, "shots");
        var data = SaveAt(eChapter.un, new Vector3(27.5f, 0f, 10.5f),
            [(KstPassagePoint.ePassagePointType.ppo, 0), (KstPassagePoint.ePassagePointType.ppo, 1), (KstPassagePoint.ePassagePointType.ppo, 3)]);
        using var game = GameWindow.Start("--light", "400", "--data-dir", data, "--shots", shots);
        ResumeThenClickUntil(game, "Chapter-end step shown: fin_ast_4");
        game.PressKeyUntil("F12", "Screenshot written to");
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.Contains("Chapter-end step shown: fin_ast_3", output);
        Assert.NotEmpty(Directory.GetFiles(shots, "frame-*.png"));
    }

    [Fact]
    public void Chapter5LastPoint_ClickedThrough_ShowsTheEndScreen()
    {
        GameWindow.RequireDisplay();
        var shots = Path.Combine(_dir, "shots");
        // Asterion far more transformed than Thesee: the game ends at ppo 2, with no last choice to hold.
        var data = SaveAt(eChapter.cinq, Playthrough.LastChapterGates.Ppo2, [(KstPassagePoint.ePassagePointType.ppo, 0), (KstPassagePoint.ePassagePointType.ppo, 1)], asterionTransfo: 5);
        using var game = GameWindow.Start("--light", "400", "--data-dir", data, "--shots", shots);
        ResumeThenClickUntil(game, "Menu panel shown: end-screen");
        game.WaitFor("Credits medium shown: credits_text_2");
        game.PressKeyUntil("F12", "Screenshot written to");
        game.Close();
        var (exitCode, output) = game.Finish();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.NotEmpty(Directory.GetFiles(shots, "frame-*.png"));
    }
}
