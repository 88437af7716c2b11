/*
 * Turns one drawn kind into a live component on the container, then takes it through detail
 * choice, dialog linking, effect, flash and queue, in that order. A kind that lacks what it needs
 * raises its ignore flag and starts a new draw, which calls back into applyConsequence, so one
 * visit can nest several attempts. The attempts share pendingPpfToDraw, the drawer's ignore flags
 * and the redraw counter, which must survive until a consequence is applied or the draw is
 * abandoned. The queue lives in activeConsequenceAction; saving copies it into the saved game, and
 * loading rebuilds it through the same queueing step without running effects or flashes.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Scenes;
using Kind = Kestrane.Game.Story.Consequences.UTBaseConsequence.eUTConsequence;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Game.Story.Consequences;

// Application of a drawn consequence: its component and details, its dialog sections, its effect, its flash and its
// place in the queue that the next switch to the passive character plays; the queue's copy in the saved game.
public partial class UTController
{
    /// <summary>The flash delay's share before which the vignetting stops.</summary>
    private const float VignettingStopLead = 1f;

    /// <summary>Creates, links, applies and queues one consequence; a kind that cannot be set up is redrawn.</summary>
    public void applyConsequence(Kind consequenceType)
    {
        // Runs a second time only when the effect asks for a bad consequence: the kind is then
        // replaced and goes through the same steps from setup onwards.
        while (true)
        {
            var consequence = generateAndSetupConsequence(consequenceType);
            if (consequence is null)
            {
                // Null means that a nested draw has already run to its end, applied or given up,
                // so nothing is queued here and only the imposed ppf index is dropped.
                pendingPpfToDraw = -1;
                return;
            }
            linkDialogSectionsToConsequence(consequenceType, consequence);
            // Reset only after linking, because both the setup and the choice of long sections
            // read the imposed index. Left set, it would force the same ppf on a later pp
            // consequence.
            pendingPpfToDraw = -1;
            consequence.triggerConsequence(out var mustDrawBadCons);
            if (mustDrawBadCons)
            {
                // Its effect and damage stay applied; a bad consequence takes its place.
                Destroy(consequence);
                consequenceType = Kind.bad;
                continue;
            }
            // A none consequence gets no flash, and neither does any kind in the last chapter;
            // both are still queued below.
            var open = ChapterController.currentChapter;
            if (consequenceType != Kind.none && open is not null && !open.thisChapter.isLastChapter()) generateFlashAction(consequence);
            generateConsequenceAction(consequence);
            // Remembered for the next visit, where generateAndSetupConsequence refuses a second
            // none in a row.
            isLastConsequenceNone = consequenceType == Kind.none;
            // Ends this visit's draw: the ignore flags and the counter had to last through the
            // redraws, but must not weigh on the next visit.
            clearDraw();
            // Comes after queueing because the saved records are read from the active action's
            // list.
            saveConsequences();
            return;
        }
    }

    /// <summary>Applies a bad consequence to the passive character at once, without a draw.</summary>
    public virtual void forceDrawBadConsequenceForPassivePerso() => applyConsequence(Kind.bad);

    /// <summary>
    /// Adding and destroying components both go through this holder, so
    /// destroyAllCurrentConsequencesAndActions looks where the consequences were put, even when no
    /// container is set.
    /// </summary>
    private GameObject container() => pendingConsequencesContainer ?? GameObject;

    /// <summary>
    /// The component is attached before its details are known, so a caller that gives up on it must
    /// destroy it, as redraw does.
    /// </summary>
    private static UTBaseConsequence addConsequence(GameObject holder, Kind kind) => kind switch
    {
        Kind.none => holder.AddComponent<UTNoConsequence>(),
        Kind.deadEnd => holder.AddComponent<UTDeadEndConsequence>(),
        Kind.pp => holder.AddComponent<UTPpConsequence>(),
        Kind.bad => holder.AddComponent<UTBadConsequence>(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such consequence kind"),
    };

    /// <summary>The component of that kind with its details chosen; none when it could not be set up (a redraw has then run).</summary>
    public UTBaseConsequence? generateAndSetupConsequence(Kind consequenceType)
    {
        // Rejects an unknown kind before a component is added. The range test relies on none being
        // the lowest value of the enum and bad the highest, so a new kind needs a place between
        // them and a case in addConsequence.
        if (consequenceType is < Kind.none or > Kind.bad) throw new ArgumentOutOfRangeException(nameof(consequenceType), consequenceType, "no such consequence kind");
        var consequence = addConsequence(container(), consequenceType);
        switch (consequence)
        {
            // Two none consequences in a row are refused, except in chapter 0, where the tutorial
            // step decides the kind.
            case UTNoConsequence when isLastConsequenceNone && !isChapter0():
                return redraw(consequence, () => UTConsequenceDrawer.ignoreNoneOnNextDraw = true, null);
            case UTDeadEndConsequence deadEnd:
                deadEnd.deadEnd = UTDeadEndConsequence.getRandomDeadEnd(KstQueries.getOtherMainPerso());
                if (deadEnd.deadEnd is null)
                    return redraw(consequence, () => UTConsequenceDrawer.ignoreDeadEndsOnNextDraw = true,
                        " No dead end found, aborting UT dead end consequence and re-drawing another consequence");
                break;
            case UTPpConsequence pp:
                // An index of 1 or more was imposed by drawConsequenceForPassivePerso and skips
                // the search; with 4 pending, ppIndex becomes 4. The idle value -1 falls through
                // to pickNearestPpf.
                if (pendingPpfToDraw >= 1) pp.ppIndex = pendingPpfToDraw;
                else if (pickNearestPpf() is { } index) pp.ppIndex = index;
                else
                    return redraw(consequence, () => UTConsequenceDrawer.ignorePpfsOnNextDraw = true,
                        " No left accessible unvisited pp of last zone, aborting UT pp consequence and re-drawing another consequence");
                break;
        }
        // A bad consequence, or a none that is allowed, needs no details and arrives here as it
        // was created.
        return consequence;
    }

    /// <summary>
    /// The flag must be raised before the new draw, since it zeroes the weight of the kind that
    /// just failed. Flags add up over attempts, and once no weight is left the pick throws and the
    /// visit ends without a consequence. The counter also bounds the recursion: each draw adds 1
    /// and a draw is refused once it exceeds 10, so at most 11 run.
    /// </summary>
    private UTBaseConsequence? redraw(UTBaseConsequence consequence, Action ignore, string? warning)
    {
        if (warning is not null) Debug.LogWarning(getStamp(false) + warning, this);
        Destroy(consequence);
        ignore();
        drawConsequenceForPassivePerso();
        return null;
    }

    private static bool isChapter0() => ChapterController.isChapterOpened && ChapterController.currentChapter is { } open && open.isChapter0();

    /// <summary>Among the passive character's unvisited accessible ppfs of its last zone: the nearest to where it last
    /// stood when within <see cref="UTMainSettings.ppfDistanceForOrganicDraw"/>, otherwise one at random; none without a candidate.</summary>
    public int? pickNearestPpf()
    {
        // Without a saved game or an open chapter the caller sees the same null as for no
        // candidate, and redraws another kind.
        if (KstSaveManager.getSaveState() is not { } state || ChapterController.currentChapter is not { } open) return null;
        var passive = KstQueries.getOtherMainPerso(open.thisPerso);
        var candidates = state.getUnvisitedAccessiblePpfsOfLastAccessibleZoneForReverseChapter();
        // Takes this ppf out of both the nearest search and the random pick; an index imposed
        // through pendingPpfToDraw does not pass here.
        if (open.thisChapter == eChapter.un && open.thisPerso == eMainPerso.asterion) candidates.RemoveAll(p => p.index == 8);
        // Must precede the random pick, which would index into an empty list.
        if (candidates.Count == 0) return null;
        var data = open.ChapterData;
        // A stored position of exactly zero counts as not recorded, and the character's ppo 0
        // position from the chapter data stands in for it.
        var reference = state.getSavePerso(passive).lastMapLocalPosition;
        if (reference == Vector3.Zero && data is not null)
            reference = passive == eMainPerso.thesee ? data.theseePpo0LocalPosition : data.asterionPpo0LocalPosition;
        // Without chapter data there are no positions: each candidate is skipped below and the
        // pick is random.
        var positions = data is null ? null : passive == eMainPerso.thesee ? data.theseePpfsLocalPositions : data.asterionPpfsLocalPositions;
        KstPassagePoint? nearest = null;
        var nearestDistance = float.PositiveInfinity;
        foreach (var candidate in candidates)
        {
            var label = candidate.getLabel();
            var position = positions?.Find(p => p.ppfUid == label);
            if (position is null)
            {
                // Without a position it can only be drawn at random.
                Debug.LogWarning(getStamp(false) + " No map position for " + label + " in the chapter data", this);
                continue;
            }
            // Squared distances keep the order of real ones and avoid a square root. The strict
            // comparison keeps the first candidate on a tie.
            var distance = Vector3.DistanceSquared(position.localPosition, reference);
            if (distance < nearestDistance)
            {
                nearest = candidate;
                nearestDistance = distance;
            }
        }
        // The limit is squared to match: with a limit of 3, a squared distance of 9 is still
        // accepted and 10 is not.
        var limit = settings.ppfDistanceForOrganicDraw;
        if (nearest is not null && nearestDistance <= limit * limit) return nearest.index;
        // Draws among all the candidates, including those without a map position and the nearest
        // one that was too far.
        return candidates[SurpriseEventObject.randomSource.Next(candidates.Count)].index;
    }

    /// <summary>Fills the consequence's sections from the passive character's dialog chapter.</summary>
    public void linkDialogSectionsToConsequence(Kind consequenceType, UTBaseConsequence consequence)
    {
        // The consequence then keeps empty section lists but is still applied and queued;
        // passiveDialogChapter has logged the error.
        if (passiveDialogChapter() is not { } db) return;
        switch (consequenceType)
        {
            case Kind.none:
                if (!addAnnexes(db, eDialogType.cons_long_none, consequence.longSections))
                    Debug.LogError(getStamp(false) + " Missing sections for none consequence", this);
                break;
            case Kind.deadEnd:
                if (!addAnnexes(db, eDialogType.cons_long_deadend, consequence.longSections))
                    Debug.LogError(getStamp(false) + " Missing sections for dead end consequence", this);
                linkDeadEndFlash(db, (UTDeadEndConsequence)consequence);
                break;
            case Kind.pp:
                var pp = (UTPpConsequence)consequence;
                var ppf = db.findPpf(pp.ppIndex);
                // A ppf chosen by the search speaks its own long sections, while an imposed one
                // takes the chapter's quit sections. The flash comes from the ppf in both cases.
                if (pendingPpfToDraw < 1) consequence.longSections.AddRange(ppf?.consLongSections ?? []);
                else addAnnexes(db, eDialogType.quit, consequence.longSections);
                if (ppf?.consFlashSection is { } flash) consequence.flashSections.Add(flash);
                else Debug.LogError(getStamp(false) + " No flash section for ppf " + pp.ppIndex + " of " + db.uid, this);
                break;
            case Kind.bad:
                var longs = new List<DbDialogAnnexeSection>();
                var flashes = new List<DbDialogAnnexeSection>();
                // Gathered in local lists first, so that a chapter lacking either kind adds
                // neither to the consequence.
                if (addAnnexes(db, eDialogType.cons_long_bad, longs) && addAnnexes(db, eDialogType.cons_flash_bad, flashes))
                {
                    consequence.longSections.AddRange(longs);
                    consequence.flashSections.AddRange(flashes);
                }
                else Debug.LogError(getStamp(false) + " Missing sections for bad consequence", this);
                break;
        }
    }

    private DbDialogChapter? passiveDialogChapter()
    {
        var open = ChapterController.currentChapter;
        // A closed chapter, a missing atlas and a missing dialog chapter all end in the same null
        // and the same error.
        var db = open is null ? null : KstQueries.getDialogAtlas()?.getChapter(KstQueries.getOtherMainPerso(open.thisPerso), open.thisChapter);
        if (db is null) Debug.LogError(getStamp(false) + " No dbDialogChapter found!", this);
        return db;
    }

    /// <summary>
    /// The result tells whether the chapter has an annexe of that kind, even when onlyUids lets
    /// none of them through. Sections are added in database order, not in the order of the uids.
    /// </summary>
    private static bool addAnnexes(DbDialogChapter db, eDialogType kind, List<DbDialogAnnexeSection> into, IReadOnlyCollection<string>? onlyUids = null)
    {
        var found = false;
        foreach (var annexe in db.annexes)
        {
            if (annexe.dialogType != kind) continue;
            found = true;
            if (onlyUids is null || onlyUids.Contains(annexe.uid)) into.Add(annexe);
        }
        return found;
    }

    // The dead end names its flash by uid; the dialog database holds the section's lines.
    private void linkDeadEndFlash(DbDialogChapter db, UTDeadEndConsequence consequence)
    {
        // The section found goes into deadEndFlashSection, not into flashSections.
        var uid = consequence.deadEnd?.uid();
        if (uid is null) return;
        consequence.deadEndFlashSection = Array.Find(db.annexes, a => a.uid == uid);
        if (consequence.deadEndFlashSection is null) Debug.LogError(getStamp(false) + " No flash section " + uid + " in " + db.uid + " for its dead end", this);
    }

    /// <summary>Schedules the flash of the consequence: a timer of <see cref="UTMainSettings.delayBeforeFlash"/> seconds,
    /// started once the map has done one tile scan, that plays it; the vignetting stops a second before.</summary>
    public void generateFlashAction(UTBaseConsequence consequence)
    {
        var holder = container();
        var timer = holder.AddComponent<TimerTrigger>();
        timer.debug = true;
        timer.timerTarget = settings.delayBeforeFlash;
        var flash = holder.AddComponent<FlashAction>();
        // Both static flags are raised at scheduling, so they already hold while the timer and the
        // map scan are awaited.
        FlashAction.isFlashLocker = true;
        FlashAction.isFlashIncoming = true;
        flash.debug = true;
        flash.dontAutoStart = true;
        flash.Consequence = consequence;
        flash.trigger = timer;
        flash.loadMedia();
        // This wait counts from the scheduling. A delay of 5 seconds gives 4, and a delay under 1
        // second is clamped to 0.
        waitXSecondsThenDoAction(Math.Max(0f, settings.delayBeforeFlash - VignettingStopLead), () =>
        {
            if (KstQueries.getVignettingController() is { } vignetting) vignetting.stopVignetting(true);
        });
        waitThenDoAction(isMapScanned, () =>
        {
            // The queue may have been destroyed while the map was being scanned.
            if (!flash.IsDestroyed) flash.start();
        });
    }

    /// <summary>
    /// No open chapter or no map controller counts as scanned, so the flash does not wait for a
    /// scan that has nothing to run it.
    /// </summary>
    private static bool isMapScanned() =>
        ChapterController.currentChapter is not { } open || open.MapBackgroundController is not { } map || map.isOneScanDone;

    /// <summary>Queues the consequence in the action that plays the queue at the next switch to the passive character.</summary>
    public void generateConsequenceAction(UTBaseConsequence consequence)
    {
        // Consequences of successive visits gather in one action; a new one is made, and the
        // shared trigger rearmed, only when the last was cleared or destroyed.
        if (activeConsequenceAction is null || activeConsequenceAction.IsDestroyed)
        {
            postSwitchTrigger?.rearm();
            var action = container().AddComponent<ConsequenceAction>();
            action.trigger = postSwitchTrigger;
            action.debug = true;
            activeConsequenceAction = action;
        }
        activeConsequenceAction.consequences.Add(consequence);
        // Only ever raised here: a none queued later leaves it set.
        if (consequence.getConsequenceType() != Kind.none) isNonNonePendingConsequence = true;
    }

    public ConsequenceAction? getActiveConsequenceAction() => activeConsequenceAction;

    /// <summary>Forgets the active action: the next consequence starts a new one.</summary>
    public void clearActiveConsequenceAction() => activeConsequenceAction = null;

    /// <summary>Writes the queue into the saved game (in memory).</summary>
    public void saveConsequences()
    {
        if (KstSaveManager.getSaveState() is not { } state) return;
        var records = new List<KstSaveState.KstConsequence>();
        // The whole list is rewritten at each save and replaces the former records, so
        // consequences destroyed since then drop out.
        foreach (var consequence in activeConsequenceAction?.consequences ?? [])
        {
            if (consequence.IsDestroyed) continue;
            var record = new KstSaveState.KstConsequence
            {
                consequenceType = consequence.getConsequenceType(),
                flashSectionsUids = consequence.getFlashSections().Select(s => s.uid).ToList(),
                longSectionsUids = consequence.longSections.Select(s => s.uid).ToList(),
            };
            // Loading finds the dead end again by its flash section uid alone; the position,
            // orientation and offset are not read back by loadAndInitConsequences.
            if (consequence is UTDeadEndConsequence { deadEnd: { } deadEnd })
            {
                record.deadEndPosition = deadEnd.position;
                record.deadEndIsRightOriented = deadEnd.isRightOriented;
                record.deadEndAvatarOffset = deadEnd.avatarOffset;
                record.deadEndFlashSectionUid = deadEnd.uid();
            }
            if (consequence is UTPpConsequence pp) record.ppIndex = pp.ppIndex;
            records.Add(record);
        }
        state.saveData.isPendingConsequence = true;
        state.saveData.pendingConsequences = [.. records];
    }

    /// <summary>Rebuilds the queue from the saved game, without applying anything again.</summary>
    public virtual void loadAndInitConsequences()
    {
        // Records are appended to whatever action is active, so calling this over a queue that is
        // already filled would double it.
        if (KstSaveManager.getSaveState() is not { } state || !state.saveData.isPendingConsequence || state.saveData.pendingConsequences is not { } records) return;
        if (passiveDialogChapter() is not { } db) return;
        var passive = KstQueries.getOtherMainPerso();
        foreach (var record in records)
        {
            var consequence = addConsequence(container(), record.consequenceType);
            switch (consequence)
            {
                case UTNoConsequence:
                    addAnnexes(db, eDialogType.cons_long_none, consequence.longSections, record.longSectionsUids);
                    break;
                case UTDeadEndConsequence deadEnd:
                    // The uid is looked up among the passive character's dead ends. When none
                    // matches, the consequence is still queued with its long sections, but without
                    // a dead end or its flash.
                    deadEnd.deadEnd = UTDeadEndConsequence.getDeadEndByFlashSectionUid(passive, record.deadEndFlashSectionUid);
                    if (deadEnd.deadEnd is null)
                        Debug.LogError(getStamp(false) + " No dead end of the chapter data has the saved flash section " + record.deadEndFlashSectionUid
                            + ": the consequence keeps no dead end", this);
                    else linkDeadEndFlash(db, deadEnd);
                    addAnnexes(db, eDialogType.cons_long_deadend, consequence.longSections, record.longSectionsUids);
                    break;
                case UTPpConsequence pp:
                    pp.ppIndex = record.ppIndex;
                    var ppf = db.findPpf(record.ppIndex);
                    consequence.longSections.AddRange(ppf?.consLongSections ?? []);
                    if (ppf?.consFlashSection is { } flash) consequence.flashSections.Add(flash);
                    break;
                case UTBadConsequence:
                    // The saved uids restrict the sections to those the consequence held when it
                    // was saved.
                    addAnnexes(db, eDialogType.cons_flash_bad, consequence.flashSections, record.flashSectionsUids);
                    addAnnexes(db, eDialogType.cons_long_bad, consequence.longSections, record.longSectionsUids);
                    break;
            }
            generateConsequenceAction(consequence);
        }
    }

    /// <summary>Destroys every consequence, timer and action of the queue and clears the saved pending consequences.</summary>
    public virtual void destroyAllCurrentConsequencesAndActions()
    {
        var holder = container();
        // The type test spares other behaviours that share the holder.
        foreach (var component in holder.GetComponents<Behaviour>())
            if (component is UTBaseConsequence or SurpriseEventObject) Destroy(component);
        // The action is gone: a consequence drawn before it is released from memory starts a new one.
        activeConsequenceAction = null;
        if (KstSaveManager.getSaveState() is { } state)
        {
            // Cleared along with the live queue, otherwise the next load would rebuild what was
            // just destroyed.
            state.saveData.pendingConsequences = null;
            state.saveData.isPendingConsequence = false;
        }
    }
}
