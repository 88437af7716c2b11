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
    [InlineData(4)]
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

    // What the storms press while the line waits for its animation: taps (refused while the animation plays), the back
    // key, the menu corner (the HUD is away during a dialog) and a night of 10 s (no swap starts during a dialog).
    [Theory]
    [InlineData("taps")]
    [InlineData("back key")]
    [InlineData("menu corner")]
    [InlineData("light flip")]
    public void TheFirstLine_Shows_WhateverIsPressedWhileItWaitsForItsAnimation(string press)
    {
        using var game = NearTheLastPoint();
        var bubbles = GameView.DialogView!.DialogBubblesManager!;
        game.Visit(PlaythroughScenarios.Point("ppo4"), () => bubbles.IsDialogBubblePending && GameView.Dialog!.lineHead?.getSection()?.uid == LastPoint);
        game.Step(3);
        switch (press)
        {
            case "taps":
                for (var i = 0; i < 5; i++)
                {
                    game.Feeder.Press(new System.Numerics.Vector2(Kestrane.Platform.App.Screen.Width / 2f, Kestrane.Platform.App.Screen.Height / 2f));
                    game.Step();
                    game.Feeder.Release();
                    game.Step();
                }
                break;
            case "back key":
                Back(game);
                break;
            case "menu corner":
                game.Feeder.Press(new System.Numerics.Vector2(Kestrane.Platform.App.Screen.Width - 40f, 40f));
                game.Step();
                game.Feeder.Release();
                game.Step(30);
                // The HUD is away during the dialog: should the corner open the menu, the back key closes it.
                if (GameView.Menu is { IsMenuVisible: true }) Back(game);
                break;
            case "light flip":
                game.Light.Lux = Kestrane.Platform.Sensors.SimulatedLightSensor.NightLux;
                game.Step((int)(10f / PlaythroughGame.Dt));
                game.Light.Lux = Kestrane.Platform.Sensors.SimulatedLightSensor.DayLux;
                break;
        }
        AssertFirstLineShows(game);
    }

    private static void Back(PlaythroughGame game)
    {
        game.Feeder.SetKey(Kestrane.Platform.Input.Key.Escape, true);
        game.Step();
        game.Feeder.SetKey(Kestrane.Platform.Input.Key.Escape, false);
        game.Step();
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
            // The player plays on as one does: taps the lines that show.
            game.PlayUntil(() => shown.Exists(l => l.Contains(LastPoint, StringComparison.Ordinal)), $"a line of {LastPoint}", 60f);
        }
        finally
        {
            Log.MessageReceived -= Keep;
        }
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
