using Kestrane.Game.State;

namespace Kestrane.Tests.Playthrough;

/// <summary>The player leaves the avatar standing on the map of a chapter entered by its entry dialog.</summary>
public static class IdleSteps
{
    /// <summary>Stands on the map, playing what comes, until one of the chapter's pool surprises (past the pools'
    /// threshold of map time) and one of its still dialogs have played.</summary>
    public static void StandUntilPoolSurpriseAndStill(PlaythroughGame game, string scene)
    {
        var pools = PoolSections(scene);
        var from = game.Record.Lines.Count;
        // The map time between the end of the dialog before the surprise and its start; the surprise clock has counted
        // since the last dialog before this step.
        float idleFrom = game.Now - KstQueries.getDialogController()!.surpTimer, idleSpan = float.NaN, gap = float.NaN;
        game.PlayUntil(() =>
        {
            var active = GameView.Dialog is { ActiveDialog: true };
            if (active && !float.IsNaN(idleFrom)) (idleSpan, idleFrom) = (game.Now - idleFrom, float.NaN);
            else if (!active && float.IsNaN(idleFrom)) idleFrom = game.Now;
            if (float.IsNaN(gap) && Since(game, from).Any(l => pools.Any(p => l.StartsWith(p, StringComparison.Ordinal)))) gap = idleSpan;
            return !float.IsNaN(gap) && Since(game, from).Any(l => l.StartsWith(scene + "_still_", StringComparison.Ordinal)) && GameView.IsMapPressable;
        }, $"a pool surprise and a still dialog of {scene} while standing", 180f);
        if (gap < 30f - PlaythroughGame.Dt) throw new PlaythroughFailure($"the pool surprise came {gap:0.0} s after the dialog before it, short of the 30 s threshold");
        var threshold = KstQueries.getDialogController()!.currentTimerMax;
        if (threshold <= 30f) throw new PlaythroughFailure($"after a pool surprise the threshold is {threshold} s, not raised");
    }

    // The "<scene>_surp_<n>_" prefixes of the sections in the chapter's three pools.
    private static List<string> PoolSections(string scene)
    {
        var (chapter, perso) = KstEnums.labelToChAndMainPerso(scene);
        var db = KstQueries.getDialogAtlas()!.getChapter(perso, chapter)!;
        return new[] { db.surpriseEventPoolLow, db.surpriseEventPoolMedium, db.surpriseEventPoolHigh }
            .SelectMany(p => p?.SurpSections ?? []).Where(s => s is not null).Select(s => s!.uid + "_").ToList();
    }

    private static IEnumerable<string> Since(PlaythroughGame game, int from) => game.Record.Lines.Skip(from);
}
