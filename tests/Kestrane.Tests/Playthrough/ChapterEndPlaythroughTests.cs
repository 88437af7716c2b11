using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Xunit.Abstractions;
using static Kestrane.Game.Map.Points.KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>The shipped game from prepared saved games: ch1_the's last point to its chapter end, the loader and ch2_the;
/// chapter 5's last point to the game end, the end screen, the credits and back to the title.</summary>
public sealed class ChapterEndPlaythroughTests(ITestOutputHelper output)
{
    // A first launch leaves a saved game in the given chapter for Thesee, the tutorial over and the light lock unlocked,
    // with the given points of that chapter visited.
    private static void SaveThenQuit(PlaythroughGame game, eChapter chapter, (ePassagePointType Type, int Index)[] visited, int[] visitedPrs,
        System.Numerics.Vector3? standing = null)
        => game.SaveChapterThenQuit(chapter, eMainPerso.thesee, state =>
        {
            foreach (var (type, index) in visited) state.addVisitedPassagePoint(eMainPerso.thesee, new KstPassagePoint(chapter, eMainPerso.thesee, type, index));
            foreach (var index in visitedPrs) state.addReactionPoint(eMainPerso.thesee, new KstReactionPoint(chapter, eMainPerso.thesee, index), true);
            if (standing is { } at) state.setLastMapLocalPos(eMainPerso.thesee, at);
        }, setLight: false, visitEntry: false);

    // Chapter 1 resumed on ch1_the's map with every point but its last (ppo 4) visited.
    private static void ResumeBeforeChapter1LastPoint(PlaythroughGame game)
    {
        SaveThenQuit(game, eChapter.un,
            [(ePassagePointType.ppo, 0), (ePassagePointType.ppo, 1), (ePassagePointType.ppo, 3),
             (ePassagePointType.ppf, 1), (ePassagePointType.ppf, 2), (ePassagePointType.ppf, 3)], [3]);
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");
    }

    private static MapPassagePoint Ppo(int index)
        => ChapterController.currentChapter?.getPassagePoint(ePassagePointType.ppo, index)
           ?? throw new PlaythroughFailure($"{ChapterController.currentChapter?.Uid} has no ppo{index}");

    private void Report(PlaythroughGame game)
    {
        output.WriteLine($"after {game.Now:0.0} simulated s: {game.Record.Describe()}");
        output.WriteLine("lines: " + string.Join(" ", game.Record.Lines));
        output.WriteLine("presses: " + string.Join("; ", game.Record.Presses));
    }

    [Fact]
    public void Chapter1LastPoint_PlaysTheChapterEnd_ShowsTheLoader_AndEntersChapter2SetUpWithItsMusic()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            ResumeBeforeChapter1LastPoint(game);

            var steps = new HashSet<string>();
            var loaderSeen = false;
            Kestrane.Platform.Animation.AnimatorController? loaderNoise = null;
            game.Visit(Ppo(4), () =>
            {
                if (GameView.DialogView?.DialogMediaContainer?.DialogAnimPlayer?.AnimMasterPrefab is { } shown) steps.Add(shown.Name);
                loaderSeen |= KstChapterEndLoader.Instance is { IsVisible: true };
                if (KstChapterEndLoader.Instance is { IsVisible: true, noiseAnimatorController.animator: { } noise }) loaderNoise = noise.Controller;
                return GameView.SceneName == "ch2_the" && GameView.IsMapPressable;
            });

            Assert.Subset(steps, new HashSet<string> { "fin_the_1_et_2(Clone)", "fin_ast_3(Clone)", "fin_ast_4(Clone)", "fin_ast_5A(Clone)", "fin_the_7(Clone)" });
            // The next chapter's entry waits for the loader's loading cycle before it hides the loader.
            Assert.True(loaderSeen, "the chapter-end loader covered the swap");
            // Thesee plays: the loader's noise background takes its day animation.
            Assert.Same(KstChapterEndLoader.Instance!.noiseAnimatorController!.animatorControllers[0], loaderNoise);
            Assert.NotNull(loaderNoise);
            Assert.False(KstChapterEndLoader.Instance!.IsVisible);
            Assert.False(GameView.Dialog!.IsOnChapterEndTransition);
            var chapter = GameView.Chapter!;
            Assert.Equal((eChapter.deux, eMainPerso.thesee), (chapter.thisChapter, chapter.thisPerso));
            Assert.False(ChapterController.IsNextChapterPending);
            var state = KstSaveManager.getSaveState()!;
            Assert.Equal(eChapter.deux, state.saveData.currentChapter);
            Assert.Equal(1, state.saveData.currentAsterionTransfo);
            var music = KstQueries.getSndController()!.SndMusic!;
            game.PlayUntil(() => music.isChapterInit, "ch2_the's music", 20f);
            Assert.Equal("ch2_the", music.CurrChId);
        }
        finally
        {
            Report(game);
        }
    }

    [Fact]
    public void Chapter1ClosingLine_LeftOnScreenForSeconds_IsHeardOverTheChapterEndAmbience_ThenItsTapOpensChapter2()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        try
        {
            ResumeBeforeChapter1LastPoint(game);
            // The chapter-end sequence ends and its closing line shows; the player leaves it on screen for a while: the
            // chapter's music and the chapter-end loop are faded out by then, the chapter-end ambience plays on.
            game.Visit(Ppo(4), () => GameView.DialogView is { isChapterEndAnimationOver: true } && GameView.Chapter?.thisChapter == eChapter.un);
            game.Step((int)(6f / PlaythroughGame.Dt));
            Assert.Equal("ch1_the", GameView.SceneName);
            Assert.Contains("ch1_the_ppo4_1_3", game.Record.Lines);
            var music = KstQueries.getSndController()!.SndMusic!;
            Assert.False(music.chapterEndLoopSrc is { IsPlaying: true }, "the chapter-end loop still plays under the closing line");

            game.PlayUntil(() => GameView.SceneName == "ch2_the" && GameView.IsMapPressable, "ch2_the's map", 60f);
            game.PlayUntil(() => music.isChapterInit, "ch2_the's music", 20f);
            Assert.Equal("ch2_the", music.CurrChId);
        }
        finally
        {
            Report(game);
        }
    }

    [Fact]
    public void Chapter5LastPoint_ReachesTheGameEnd_TheEndScreenAndCredits_ThenTheTitle_WithTheGameEndedInTheSave()
    {
        // Both levels at 0: ppo 3 holds the last choice, whose second bubble leaves Thesee alone.
        using var game = new PlaythroughGame(ChoiceStrategy.Last);
        try
        {
            // Past ppo 2 the avatar stands in the last sub-map, where ppo 2's gate put it.
            SaveThenQuit(game, eChapter.cinq, [(ePassagePointType.ppo, 0), (ePassagePointType.ppo, 1), (ePassagePointType.ppo, 2)], [], LastChapterGates.IntoC);
            game.Launch();
            game.PressTitle(resume: true);
            game.PlayUntilMap("ch5_the");

            var media = new HashSet<string>();
            game.Visit(Ppo(3), () => GameView.Menu?.endScreenPanel is MenuEndScreenPanel { IsVisible: true });
            var end = (MenuEndScreenPanel)GameView.Menu!.endScreenPanel!;
            Assert.True(ChapterController.IsDuringEndCredits);
            Assert.Equal(eGameEnd.FIN_1_the, KstSaveManager.getSaveState()!.saveData.currentGameEnd);
            game.PlayUntil(() =>
            {
                if (end.currMediaGameObj is { } shown) media.Add(shown.Name);
                return GameView.Menu.achievementPanelEnd is { IsVisible: true };
            }, "the credits to their end", 90f);

            Assert.Equal(11, media.Count);
            Assert.Contains("credits_FIN_1_the_3(Clone)", media);
            var achievements = (MenuAchievementPanelEnd)GameView.Menu.achievementPanelEnd!;
            Assert.Equal("end.FIN_1_the", achievements.SubHeaderKey);
            Assert.Same(achievements.gameEndBSprite, achievements.crownImg!.Sprite);
            // The ending just reached counts among the endings: one of eight.
            var endings = achievements.achievements.Single(a => a.Achievement == MenuAchievementPanel.eAchievement.endings);
            Assert.Equal("1", System.Text.RegularExpressions.Regex.Replace(endings.valueTMP!.Text, "<[^>]+>", ""));
            Assert.Equal(-(1f - 0.125f) * endings.parentWidth, endings.sliderBgRectTr!.OffsetMax.X, 2);
            game.Step((int)(1f / PlaythroughGame.Dt));
            game.Hand.TapButton(achievements.backBtn!.GameObject, "the achievements' Back");
            game.PlayUntil(() => GameView.IsTitleInteractive, "the title screen after the credits", 30f);
            Assert.False(ChapterController.IsDuringEndCredits);
            game.Quit();

            var saved = SavedGameCheck.Read(game.SaveFile);
            Assert.True(saved.isGameEnded);
            Assert.Equal(eGameEnd.FIN_1_the, saved.saveData.currentGameEnd);
            Assert.Equal([eGameEnd.FIN_1_the], saved.saveData.achievementEndings);
        }
        finally
        {
            Report(game);
        }
    }
}
