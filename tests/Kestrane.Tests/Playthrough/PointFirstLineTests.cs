using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Logging;
using static Kestrane.Game.Map.Points.KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>ch1_the's last point, whose first line (an animation) leads to the chapter end, started in the orderings of
/// the storms' events around it: its first line shows every time.</summary>
public sealed class PointFirstLineTests
{
    private const string LastPoint = "ch1_the_ppo4_1";

    // A dialog that ended over its picture fades that picture out a moment later; a point starting its first line
    // within that moment had its animation faded out and cleared under it, and its line waited for the animation's end for good.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void TheFirstLine_Shows_WhenThePointStartsJustAfterADialogEndedOverAPicture(int frames)
    {
        using var game = NearTheLastPoint();
        var dialog = GameView.Dialog!;
        var media = GameView.DialogView!.DialogMediaContainer!;
        LoadMedia(game, (ePassagePointType.ppo, 1), (ePassagePointType.ppo, 4));
        dialog.launchDialogByFullUid("ch1_the_ppo1_2", 0f);
        game.PlayUntil(() => media.isVisible && GameView.TapZone is not null, "the picture and its line", 20f);
        for (var f = 0; dialog.ActiveDialog; f++)
        {
            Assert.True(f < 300, "the dialog over the picture did not end");
            if (GameView.TapZone is not null) dialog.onFramesZoneTouched();
            if (dialog.ActiveDialog) game.Step();
        }
        Assert.True(media.isVisible, $"the picture went before its dialog's end: {game.Record.Describe()}");
        game.Step(frames);

        dialog.launchDialogByFullUid(LastPoint, 0f);
        AssertFirstLineShows(game);
    }

    // The points' pictures and animations, loaded as their entries load them.
    private static void LoadMedia(PlaythroughGame game, params (ePassagePointType Type, int Index)[] points)
    {
        var chapter = GameView.Chapter!;
        var loading = points.Select(p => chapter.getPassagePoint(p.Type, p.Index)!).ToList();
        foreach (var point in loading) point.loadAsyncMediaRefs();
        game.PlayUntil(() => loading.TrueForAll(p => p.IsMediaRefsLoaded), "the points' media", 10f);
    }

    private static void AssertFirstLineShows(PlaythroughGame game)
    {
        var shown = new List<string>();
        void Keep(LogEntry e)
        {
            if (e.Message.StartsWith("Dialog line shown: ", StringComparison.Ordinal)) shown.Add(e.Message);
        }
        Log.MessageReceived += Keep;
        try
        {
            for (var s = 0; s < 20 && !shown.Exists(l => l.Contains(LastPoint, StringComparison.Ordinal)); s++)
            {
                game.Step((int)(1f / PlaythroughGame.Dt));
                // The player taps where the dialog takes a tap.
                if (GameView.TapZone is not null) GameView.Dialog!.onFramesZoneTouched();
            }
        }
        finally
        {
            Log.MessageReceived -= Keep;
        }
        Assert.True(shown.Exists(l => l.Contains(LastPoint, StringComparison.Ordinal)), $"no line of {LastPoint} shown in 20 s [{GameView.Describe()}]");
    }

    // A chapter 1 save where the last point is open, resumed on its map.
    private static PlaythroughGame NearTheLastPoint()
    {
        var game = new PlaythroughGame(ChoiceStrategy.First) { PlayerWaitsForMedia = false };
        game.SaveChapterThenQuit(eChapter.un, eMainPerso.thesee, state =>
        {
            foreach (var (type, index) in new[] { (ePassagePointType.ppo, 1), (ePassagePointType.ppo, 3), (ePassagePointType.ppf, 1), (ePassagePointType.ppf, 2), (ePassagePointType.ppf, 3) })
                state.addVisitedPassagePoint(eMainPerso.thesee, new KstPassagePoint(eChapter.un, eMainPerso.thesee, type, index));
            state.addReactionPoint(eMainPerso.thesee, new KstReactionPoint(eChapter.un, eMainPerso.thesee, 3), true);
        });
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");
        return game;
    }
}
