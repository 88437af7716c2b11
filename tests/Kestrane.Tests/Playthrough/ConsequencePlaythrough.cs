/*
 * Drives one scenario through the game and throws PlaythroughFailure at the first check that does
 * not hold. Play visits ppfs as Thesee until the save reports a pending consequence, and keeps the
 * list of kinds it found there. That list is the reference for the rest: the queue rebuilt after
 * the relaunch must equal it, and its gravest kind decides which dialog Asterion must hear after
 * the swap. Dialogs are recognised by the prefixes of the line labels in game.Record.Lines, so the
 * steps only work in this order.
 */
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kind = Kestrane.Game.Story.Consequences.UTBaseConsequence.eUTConsequence;

namespace Kestrane.Tests.Playthrough;

/// <summary>Thesee's visits in chapter 1 draw a consequence for Asterion; its flash plays, the game is left and launched
/// again, and after the night swap Asterion meets what befell him.</summary>
public static class ConsequencePlaythrough
{
    public const string Name = "a consequence for Asterion in chapter 1, kept across a relaunch and met after the swap";

    public const string StopsAt = "ch1_ast map after Asterion's consequence dialog and, after a pp consequence, the destroyed dialog of his ppf";

    public static void Play(PlaythroughGame game)
    {
        game.SaveChapter1ThenQuit();
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");
        // Taken before any visit, so that the later check compares against the gauge as it stood
        // before the damage.
        var moon = MoonGaugeSteps.Before();
        var pending = VisitUntilAConsequenceIsPending(game, "ppf1", "ppf2");
        // Searches the whole record rather than the lines added since the visit, so a flash
        // already played during the visit counts too.
        game.PlayUntil(() => game.Record.Lines.Any(l => l.StartsWith("ch1_ast_cons_flash_", StringComparison.Ordinal)) && GameView.IsMapPressable,
            "the flash of Asterion's consequence", 60f);
        moon.MovedAfter(game, "the consequence's damage");

        game.Quit();
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");
        // Null when there is no controller or no active action, which fails like a different list.
        // SequenceEqual also compares order and length.
        var rebuilt = KstQueries.getUTController()?.getActiveConsequenceAction()?.consequences.Select(c => c.getConsequenceType()).ToList();
        if (rebuilt is null || !rebuilt.SequenceEqual(pending))
            throw new PlaythroughFailure($"after the relaunch the queue holds [{string.Join(", ", rebuilt ?? [])}], not the saved [{string.Join(", ", pending)}]");

        // Counted before the swap, so that only lines recorded from here on can satisfy the wait.
        var linesBefore = game.Record.Lines.Count;
        game.SwapByLight(Kestrane.Platform.Sensors.SimulatedLightSensor.NightLux, eMainPerso.asterion);
        // Picks one kind by precedence: bad, then pp, then deadEnd. For example, [deadEnd, pp]
        // gives pp and the prefix "ch1_ast_cons_long_pp".
        var worst = pending.Contains(Kind.bad) ? Kind.bad : pending.Contains(Kind.pp) ? Kind.pp : pending.Contains(Kind.deadEnd) ? Kind.deadEnd : Kind.none;
        var prefix = "ch1_ast_cons_long_" + worst.ToString().ToLowerInvariant();
        game.PlayUntil(() => game.Record.Lines.Skip(linesBefore).Any(l => l.StartsWith(prefix, StringComparison.Ordinal) || l.StartsWith("ch1_ast_quit", StringComparison.Ordinal))
                             && GameView.IsMapPressable, $"Asterion's {worst} consequence dialog", 60f);
        if (KstSaveManager.getSaveState()!.saveData.isPendingConsequence)
            throw new PlaythroughFailure("the consequence was played but the saved game still holds it as pending");
        if (worst == Kind.pp) HearsTheDestroyedPpf(game);
    }

    // Asterion walks into the ppf his consequence destroyed: its destroyed dialog plays, with its own sound set heard.
    private static void HearsTheDestroyedPpf(PlaythroughGame game)
    {
        var destroyed = KstSaveManager.getSaveState()!.getDestroyedPps(eChapter.un, eMainPerso.asterion).FirstOrDefault()
                        ?? throw new PlaythroughFailure("a pp consequence befell Asterion but no ppf of his is saved as destroyed");
        var point = ChapterController.currentChapter!.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, destroyed.pp.index)!;
        var linesBefore = game.Record.Lines.Count;
        // The line alone is not enough: the dialog must also have closed and the map be pressable
        // again before the sound is checked.
        game.Visit(point, () => game.Record.Lines.Skip(linesBefore).Any(l => l.StartsWith("ch1_ast_destr_", StringComparison.Ordinal))
                                && GameView.Dialog is not { ActiveDialog: true } && GameView.IsMapPressable);
        if (!game.Sound.Destroyed.Heard.Contains(point.getUid()))
            throw new PlaythroughFailure($"the destroyed dialog of {point.getUid()} was played but its sound set was never heard");
    }

    // Visits the points in turn until the saved game holds a consequence other than none for Asterion; its kinds, in order.
    private static List<Kind> VisitUntilAConsequenceIsPending(PlaythroughGame game, params string[] points)
    {
        foreach (var label in points)
        {
            // The last character gives the index ('2' - '0' = 2 for "ppf2"), so labels must end in
            // a single-digit index.
            game.VisitOnce(ChapterController.currentChapter!.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, label[^1] - '0')!);
            var data = KstSaveManager.getSaveState()!.saveData;
            // One kind other than none is enough, but the full list is returned, none entries
            // included, because the rebuilt queue is compared entry by entry.
            if (data is { isPendingConsequence: true, pendingConsequences: { } records } && records.Any(r => r.consequenceType != Kind.none))
                return records.Select(r => r.consequenceType).ToList();
        }
        throw new PlaythroughFailure("no visit of " + string.Join(", ", points) + " drew a consequence other than none for Asterion");
    }
}
