using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Sensors;

namespace Kestrane.Tests.Playthrough;

public sealed partial class PlaythroughGame
{
    private const float NoDialogWait = 2f;

    /// <summary>A first launch leaves a saved game in <paramref name="chapter"/> for <paramref name="perso"/>, its entry
    /// dialog (ppo 0) played, the tutorial over and the light lock unlocked, with the light of that character, as a player
    /// who got there would. <paramref name="prepare"/> sets more of the saved game before it is written; the flags leave
    /// the light, the light lock or the entry point as a first launch has them. <paramref name="preparedAs"/> names what <paramref name="prepare"/> does, so that the saved game is written once in
    /// the test process and copied for each later game (see <see cref="PreparedSavedGames"/>); without a
    /// <paramref name="prepare"/> it is always kept.</summary>
    public void SaveChapterThenQuit(eChapter chapter, eMainPerso perso, Action<KstSaveState>? prepare = null,
        bool setLight = true, bool unlockLightLock = true, bool visitEntry = true, string? preparedAs = null)
    {
        if (setLight) Light.Lux = perso == eMainPerso.thesee ? SimulatedLightSensor.DayLux : SimulatedLightSensor.NightLux;
        void Write() => WriteChapterSave(chapter, perso, prepare, unlockLightLock, visitEntry);
        if (prepare is not null && preparedAs is null) Write();
        else FillPrepared($"{chapter} {perso}, lock {(unlockLightLock ? "open" : "as new")}, entry {(visitEntry ? "visited" : "not visited")}, {preparedAs ?? "nothing more"}", Write);
    }

    // Runs the first launch that writes the saved game, or copies what one wrote before under the same launch conditions.
    private void FillPrepared(string what, Action write)
        => PreparedSavedGames.Fill($"{what} at {Light.Lux} lux over {ContentFolder}", DataFolder, write);

    private void WriteChapterSave(eChapter chapter, eMainPerso perso, Action<KstSaveState>? prepare, bool unlockLightLock, bool visitEntry)
    {
        Launch();
        PlayUntil(() => GameView.IsTitleInteractive, "the title screen");
        var state = KstSaveManager.getSaveState()!;
        var data = state.saveData;
        data.isTutorialOver = true;
        data.isExistingGameSave = true;
        if (unlockLightLock) data.isLightLockBtnUnlocked = true;
        data.currentChapter = chapter;
        data.currentPerso = perso;
        if (visitEntry) state.addVisitedPassagePoint(perso, new KstPassagePoint(chapter, perso, KstPassagePoint.ePassagePointType.ppo, 0));
        prepare?.Invoke(state);
        KstSaveManager.manager.save(true);
        Quit();
    }

    /// <summary>
    /// Walks the avatar into <paramref name="point"/> by taps until the game's trigger sees it enter, and plays what the
    /// entry brings. With a dialog due, plays it to its end and the map back, or while <paramref name="until"/> does
    /// not hold when given (a chapter's last point); else waits a moment and fails if a dialog of the point shows.
    /// Returns what the entry gave: "dialog", or "no dialog" and why.
    /// </summary>
    public string Enter(MapProximityObject point, Func<bool>? until = null)
    {
        var probe = EntryProbe.On(point);
        var entriesBefore = probe.Entries;
        var uid = GameView.SceneName + "_" + point.Name;
        var noDialog = WhyNoDialog(point);
        var enteredAt = float.NaN;
        bool Entered()
        {
            if (float.IsNaN(enteredAt) && probe.Entries > entriesBefore) enteredAt = Now;
            return !float.IsNaN(enteredAt);
        }
        if (noDialog is null)
        {
            var visitsBefore = Record.Visits.Count(v => v == uid);
            Visit(point, () => Entered() && (until?.Invoke() ?? (Record.Visits.Count(v => v == uid) > visitsBefore && GameView.IsMapPressable)));
            if (until is null) Step((int)(0.5f / Dt));
            return "dialog";
        }
        var linesBefore = Record.Lines.Count;
        var revisit = point is MapPassagePoint { IsVisited: true, IsPpo0: false };
        Visit(point, () => Entered() && Now - enteredAt >= NoDialogWait && GameView.IsMapPressable
            && ChapterController.currentChapter is not { IsDialogIncoming: true });
        // A point met on the way and visited then plays what comes after its first visit, which is its own.
        var played = HasLineSince(linesBefore, uid + "_");
        if (played && !revisit) throw new PlaythroughFailure($"{uid} played a dialog, though it has none due ({noDialog})");
        return (played ? "its next dialog: " : "no dialog: ") + noDialog;
    }

    // Why an entry of the point brings no dialog of its own now; null when one is due.
    private static string? WhyNoDialog(MapProximityObject point)
    {
        switch (point)
        {
            case MapPassagePoint { IsPpo0: true }:
                return "ppo 0 opens the chapter: its dialog plays when the chapter is entered, never on a walk";
            case MapPassagePoint { IsDestroyed: true }:
                return "destroyed by a consequence: it plays its destroyed dialog";
            case MapPassagePoint { IsVisited: true }:
                return "visited already, on the way: it plays its next visited or back dialog";
            case MapPassagePoint { dbDialogPassagePoint: null }:
                return "the dialog database holds none for it";
            case MapReactionPoint { isVisited: true }:
                return "visited already";
            case MapReactionPoint pr when !string.IsNullOrEmpty(pr.cond) && !KstQueries.solveCondition(pr.cond):
                return $"locked by its condition {pr.cond}";
            case MapReactionPoint pr when string.IsNullOrEmpty(pr.getNextDialogId()):
                return "its dialog's first line is locked by its condition";
            default:
                return null;
        }
    }
}
