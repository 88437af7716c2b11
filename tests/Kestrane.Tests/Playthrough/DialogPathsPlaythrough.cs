using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Sensors;
using static Kestrane.Game.Map.Points.KstPassagePoint;
using Kind = Kestrane.Game.Story.Consequences.UTBaseConsequence.eUTConsequence;

namespace Kestrane.Tests.Playthrough;

/// <summary>Chapter 2 from saved games that hold a consequence drawn for Asterion before the game was left, or a point he
/// left unfinished (its quit dialog once Thesee's next visit takes it from him). In the
/// first, Thesee walks back into a point she has seen for its back dialog, and the night brings Asterion's none
/// consequence. In the second the draw was a bad one: the night brings Asterion's bad consequence dialog under the
/// ravaged map, the day Thesee's return dialog, and the next night Asterion under the ravaged map again. In the next the
/// draw turns bad in play, Asterion's moon being far heavier: after its flash Thesee keeps the map, and the night brings
/// the same dialog and return. In the last the player quits during that dialog and resumes at night straight into
/// Asterion's chapter under the ravaged map, without the dialog, then the same return.</summary>
public static class DialogPathsPlaythrough
{
    public const string NoneName = "chapter 2's back dialog and a none consequence, from a saved game with it pending";

    public const string NoneStopsAt = "ch2_ast map after Asterion's none consequence dialog";

    public const string BadName = "chapter 2's bad consequence and the return after it, from a saved game with it drawn";

    public const string BadStopsAt = "ch2_ast entered again under the bad consequence, its ravaged map shown over the chapter";

    public static void PlayNone(PlaythroughGame game)
    {
        game.SaveChapterThenQuit(eChapter.deux, eMainPerso.thesee, state => Pending(state, Kind.none, [], ["ch2_ast_cons_long_none_1"]));
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch2_the");
        BackDialog(game, "ppf3");
        game.SwapByLight(SimulatedLightSensor.NightLux, eMainPerso.asterion);
        LinePlayed(game, "ch2_ast_cons_long_none_", "Asterion's none consequence");
    }

    public const string QuitName = "chapter 2's quit dialog, for a point Asterion left in the middle of its dialog";

    public const string QuitStopsAt = "Asterion's quit dialog in ch2_ast, his ppf 1 taken from him";

    public static void PlayQuit(PlaythroughGame game)
    {
        // Asterion was swapped away in the middle of ppf 1's dialog; Thesee's next visit takes that point from him.
        game.SaveChapterThenQuit(eChapter.deux, eMainPerso.thesee,
            state => state.setCurrentPp(eMainPerso.asterion, new KstPassagePoint(eChapter.deux, eMainPerso.asterion, ePassagePointType.ppf, 1)));
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch2_the");
        game.VisitOnce(PlaythroughScenarios.Point("ppf3"));
        game.PlayUntil(() => KstSaveManager.getSaveState()!.saveData is { isPendingConsequence: true, pendingConsequences: { } records }
                             && records.Any(r => r.consequenceType == Kind.pp && r.ppIndex == 1) && GameView.IsMapPressable,
            "the pp consequence on Asterion's unfinished ppf 1", 30f);
        game.Light.Lux = SimulatedLightSensor.NightLux;
        game.PlayUntil(() => GameView.Chapter is { thisPerso: eMainPerso.asterion } && game.Record.Lines.Any(l => l.StartsWith("ch2_ast_quit_", StringComparison.Ordinal)),
            "Asterion's quit dialog after the night swap", 60f);
    }

    public static void PlayBad(PlaythroughGame game)
    {
        // The draw has put Asterion under the bad consequence already; its dialog waits for him. He comes back with the night.
        game.Light.Lux = SimulatedLightSensor.NightLux;
        game.SaveChapterThenQuit(eChapter.deux, eMainPerso.thesee, state =>
        {
            Pending(state, Kind.bad, ["ch2_ast_cons_flash_bad_1"], ["ch2_ast_cons_long_bad_1"]);
            state.setBadCons(eMainPerso.asterion);
        }, setLight: false);
        game.Launch();
        game.PressTitle(resume: true);
        EnterUnderTheBadConsequence(game, "ch2_ast_cons_long_bad_");
        ReturnThenBackUnderTheBadConsequence(game);
    }

    public const string BadDrawnName = "chapter 2's bad consequence drawn in play, its dialog at the next night and the return after it";

    public const string BadDrawnStopsAt = "ch2_ast entered again under the bad consequence, after its dialog and Thesee's return";

    public static void PlayBadDrawn(PlaythroughGame game)
    {
        DrawTheBadConsequence(game);
        EnterUnderTheBadConsequence(game, "ch2_ast_cons_long_bad_");
        ReturnThenBackUnderTheBadConsequence(game);
    }

    public const string BadResumedName = "chapter 2's bad consequence dialog left by a quit, the game resumed at night straight into Asterion";

    public const string BadResumedStopsAt = "ch2_ast entered again under the bad consequence, after the resume under the ravaged map and Thesee's return";

    public static void PlayBadResumed(PlaythroughGame game)
    {
        // The night brings Asterion's bad consequence dialog; the player quits while it is on screen. The saved game
        // already holds him as the playing character and the consequence as played, so Resume takes him straight
        // back to his chapter under the ravaged map, and the dialog, not a point's, is not replayed.
        DrawTheBadConsequence(game);
        game.Light.Lux = SimulatedLightSensor.NightLux;
        game.PlayUntil(() => game.Record.Lines.Any(l => l.StartsWith("ch2_ast_cons_long_bad_", StringComparison.Ordinal))
                             && GameView.Dialog is { ActiveDialog: true } && game.Media is { Holds: false },
            "Asterion's bad consequence dialog on screen", 60f);
        game.Quit();
        var saved = SavedGameCheck.Read(game.SaveFile);
        if (saved is not { saveData: { currentPerso: eMainPerso.asterion, isAsterionBadCons: true, isPendingConsequence: false } })
            throw new PlaythroughFailure("the game left during the bad consequence dialog did not save Asterion playing under it, the consequence played");

        var scenesBefore = game.Record.Scenes.Count;
        var linesBefore = game.Record.Lines.Count;
        game.Launch();
        game.PressTitle(resume: true);
        EnterUnderTheBadConsequence(game, null);
        if (game.Record.Scenes.Skip(scenesBefore).FirstOrDefault() != "ch2_ast")
            throw new PlaythroughFailure($"Resume went through {string.Join(", ", game.Record.Scenes.Skip(scenesBefore))}, not straight into ch2_ast");
        if (Since(game, linesBefore).FirstOrDefault() is { } line)
            throw new PlaythroughFailure($"the resume under the bad consequence played {line}");
        ReturnThenBackUnderTheBadConsequence(game);
    }

    // Asterion's moon is so much heavier that the consequence Thesee's next visit draws for him turns bad; its flash plays.
    private static void DrawTheBadConsequence(PlaythroughGame game)
    {
        game.SaveChapterThenQuit(eChapter.deux, eMainPerso.thesee, state => state.addMinoPoints(eMainPerso.asterion, 5));
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch2_the");
        game.VisitOnce(PlaythroughScenarios.Point("ppf3"));
        LinePlayed(game, "ch2_ast_cons_flash_bad_", "Asterion's bad flash, then the map back to Thesee");
        if (!KstSaveManager.getSaveState()!.isBadCons(eMainPerso.asterion)) throw new PlaythroughFailure("the draw did not put Asterion under the bad consequence");
    }

    // The day brings Thesee's return dialog, the next night Asterion under the ravaged map again, without a dialog.
    private static void ReturnThenBackUnderTheBadConsequence(PlaythroughGame game)
    {
        game.SwapByLight(SimulatedLightSensor.DayLux, eMainPerso.thesee);
        LinePlayed(game, "ch2_the_cons_bad_return_", "Thesee's return after Asterion's bad consequence");
        EnterUnderTheBadConsequence(game, null);
    }

    // The night brings Asterion under his bad consequence: the dialog named by its prefix when one is due, and the
    // ravaged map over his chapter, where the avatar takes no tap.
    private static void EnterUnderTheBadConsequence(PlaythroughGame game, string? linePrefix)
    {
        var from = game.Record.Lines.Count;
        game.Light.Lux = SimulatedLightSensor.NightLux;
        game.PlayUntil(() => GameView.Chapter is { thisPerso: eMainPerso.asterion } && !GameView.IsLoading && !GameView.IsSwapping
                             && GameView.Dialog is not { ActiveDialog: true }
                             && (linePrefix is null || Since(game, from).Any(l => l.StartsWith(linePrefix, StringComparison.Ordinal))),
            "Asterion's chapter under the bad consequence" + (linePrefix is null ? "" : $", after {linePrefix}…"), 60f);
        OverlayShown(game);
    }

    // The consequence drawn for Asterion by Thesee's last visit before the game was left, with its sections.
    private static void Pending(KstSaveState state, Kind kind, List<string> flashes, List<string> longs)
    {
        state.saveData.isPendingConsequence = true;
        state.saveData.pendingConsequences = [new KstSaveState.KstConsequence { consequenceType = kind, flashSectionsUids = flashes, longSectionsUids = longs }];
    }

    /// <summary>Visits the point, then walks out and back in: its back dialog plays.</summary>
    public static void BackDialog(PlaythroughGame game, string label)
    {
        var point = PlaythroughScenarios.Point(label);
        game.VisitOnce(point);
        var from = game.Record.Lines.Count;
        var prefix = GameView.SceneName + "_back_";
        game.Visit(point, () => Since(game, from).Any(l => l.StartsWith(prefix, StringComparison.Ordinal))
                                && GameView.Dialog is not { ActiveDialog: true } && GameView.IsMapPressable);
    }

    private static void LinePlayed(PlaythroughGame game, string prefix, string what)
        => game.PlayUntil(() => game.Record.Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)) && GameView.IsMapPressable, what, 60f);

    // The ravaged map and its smoke over the chapter of the character under the bad consequence.
    private static void OverlayShown(PlaythroughGame game)
    {
        var ut = KstQueries.getUTController() ?? throw new PlaythroughFailure("no consequence controller");
        game.PlayUntil(() => ut.isBadMapRefLoaded && ut.badConsMapRoot is { ActiveInHierarchy: true } && ut.badConsMapImage?.Sprite is not null
                             && !GameView.IsLoading && !GameView.IsSwapping, $"the bad-consequence map over {GameView.SceneName}", 30f);
        if (!KstSaveManager.getSaveState()!.isBadCons(eMainPerso.asterion)) throw new PlaythroughFailure("Asterion is no longer under the bad consequence");
    }

    private static IEnumerable<string> Since(PlaythroughGame game, int from) => game.Record.Lines.Skip(from);
}
