using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using static Kestrane.Game.Map.Points.KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>Steps that play any chapter by its passage points: a ppo visited with its crystal won, and the last ppo,
/// whose chapter end opens the next chapter, checked in the saved game.</summary>
public static class ChapterSteps
{
    /// <summary>The ppos of the open chapter after its entry point, by index.</summary>
    public static List<MapPassagePoint> Ppos()
    {
        var cc = ChapterController.currentChapter ?? throw new PlaythroughFailure("no chapter is open");
        return cc.getPps().Where(p => p.ppType == ePassagePointType.ppo && p.ppIndex > 0).OrderBy(p => p.ppIndex).ToList();
    }

    /// <summary>Visits ppo <paramref name="index"/> unless the run saw it, going on past the points met on the way until
    /// its own dialog is over; a point with a crystal must see it won.</summary>
    public static void VisitPpo(PlaythroughGame game, int index)
    {
        var ppo = Ppos().FirstOrDefault(p => p.ppIndex == index) ?? throw new PlaythroughFailure($"{GameView.SceneName} has no ppo{index}");
        var uid = GameView.SceneName + "_ppo" + index;
        if (game.Record.Visits.Contains(uid)) return;
        game.Visit(ppo, () => game.Record.Visits.Contains(uid) && GameView.IsMapPressable);
        if (KstAchievements.AllCrystalPp.Contains(uid)) CrystalSteps.WonItsCrystal(game, uid);
    }

    /// <summary>Visits the chapter's last ppo: its chapter end raises one character's transformation and opens
    /// <paramref name="next"/>, played up to its map after its entry dialog; the saved game on disk then holds the run
    /// up to that entry.</summary>
    public static void PlayTheLastPpo(PlaythroughGame game, string next)
    {
        var last = Ppos()[^1];
        var levels = TransformationLevels();
        game.Visit(last, () => GameView.SceneName == next && GameView.IsMapPressable && game.Record.Visits.Contains(next + "_ppo0"));
        var data = KstSaveManager.getSaveState()!.saveData;
        var saved = KstEnums.chAndMainPersoToLabel(data.currentChapter, data.currentPerso);
        if (saved != next) throw new PlaythroughFailure($"after the chapter end the game holds {saved}, not {next}");
        if (TransformationLevels() != levels + 1)
            throw new PlaythroughFailure($"the chapter end left the transformation levels at {data.currentTheseeTransfo} and {data.currentAsterionTransfo}");
        SavedGameCheck.Holds(game.SaveFile, game.Record, unwritten: next + "_ppo0");
    }

    private static int TransformationLevels()
    {
        var data = KstSaveManager.getSaveState()!.saveData;
        return data.currentTheseeTransfo + data.currentAsterionTransfo;
    }
}
