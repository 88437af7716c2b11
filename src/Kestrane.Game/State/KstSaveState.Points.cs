/*
 * Answers questions about the saved points and changes them, working on the pps and prs lists of
 * the two character records. Reads of passage points by status go through withStatus, which joins
 * both lists; short overloads fill in the chapter or character from KstQueries and call the full
 * ones. The arrays returned are new, but their elements are the live records, so editing one edits
 * the save. A passage point must be added before its timeline index or section ids can be read or
 * set. The last two public methods compare the dialog database's zones with the save to find ppfs
 * not yet recorded.
 */
using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using PpType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Game.State;

// Passage points, reaction points, the current point and the avatar position.
public partial class KstSaveState
{
    public KstSavePp[] AllPps => getPassagePoints();

    /// <summary>
    /// Joins Thesee's list, then Asterion's, so the array is not in visit order; compare the order
    /// field for that.
    /// </summary>
    public KstSavePp[] getPassagePoints() => bothPersos().SelectMany(p => p.pps).ToArray();

    /// <summary>
    /// Selects by the record that holds the point, whereas the (chapter, perso) queries select by
    /// pp.perso across both records. The two can differ, since an add method files a point under
    /// the character it is given.
    /// </summary>
    public KstSavePp[] getPassagePoints(eMainPerso perso) => getSavePerso(perso).pps.ToArray();

    public string[] getPassagePointLabels() => getPpLabels(getPassagePoints());

    public string[] getPassagePointLabels(eMainPerso perso) => getPpLabels(getPassagePoints(perso));

    public static string[] getPpLabels(IEnumerable<KstSavePp> pps) => pps.Select(p => p.getLabel()).ToArray();

    public KstSavePp[] getVisitedPps() => withStatus(ePassagePointStatus.visited).ToArray();

    public KstSavePp[] getVisitedPps(eChapter chapter, eMainPerso perso) => withStatus(ePassagePointStatus.visited, chapter, perso).ToArray();

    public KstSavePp[] getVisitedPpsForCurrentChapter() => getVisitedPps(KstQueries.getCurrentChapter(), KstQueries.getCurrentMainPerso());

    public string[] getVisitedPpLabels() => getPpLabels(getVisitedPps());

    public string[] getVisitedPpLabelsForCurrentChapter() => getPpLabels(getVisitedPpsForCurrentChapter());

    /// <summary>The visited point with the highest order; none without a visited point.</summary>
    public KstSavePp? getLastVisitedPp()
    {
        // Position cannot decide here, because all of Thesee's points come before Asterion's.
        // Orders 4, 9 and 7 give the point with 9; on equal orders the strict comparison keeps the
        // first one met.
        KstSavePp? last = null;
        foreach (var p in withStatus(ePassagePointStatus.visited))
            if (last == null || p.order > last.order) last = p;
        return last;
    }

    /// <summary>The last visited ppo, in list order, of the open chapter for the character; none when none.</summary>
    public KstSavePp? getLastVisitedPpoForCurrentChapter(eMainPerso perso) =>
        getVisitedPps(KstQueries.getCurrentChapter(), perso).LastOrDefault(p => p.pp.type == PpType.ppo);

    /// <summary>
    /// Unlike getLastVisitedPp, this depends on list position: within one character's list,
    /// addPassagePoint appends, so the last match is the latest one added there.
    /// </summary>
    public KstSavePp? getLastVisitedPpoForCurrentChapter() => getLastVisitedPpoForCurrentChapter(KstQueries.getCurrentMainPerso());

    /// <summary>
    /// Destroyed points are those saved with the status conseq; a record has one status, so it is
    /// never in this result and among the visited points at once.
    /// </summary>
    public KstSavePp[] getDestroyedPps() => withStatus(ePassagePointStatus.conseq).ToArray();

    public KstSavePp[] getDestroyedPps(eChapter chapter, eMainPerso perso) => withStatus(ePassagePointStatus.conseq, chapter, perso).ToArray();

    public KstSavePp[] getDestroyedPpsForCurrentChapter() => getDestroyedPps(KstQueries.getCurrentChapter(), KstQueries.getCurrentMainPerso());

    public string[] getDestroyedPpLabels() => getPpLabels(getDestroyedPps());

    public string[] getDestroyedPpLabelsForCurrentChapter() => getPpLabels(getDestroyedPpsForCurrentChapter());

    /// <summary>True when a visited saved point matches all four fields; destroyed points are not visited.</summary>
    public bool isPpVisited(eChapter chapter, eMainPerso perso, PpType type, int index) =>
        withStatus(ePassagePointStatus.visited, chapter, perso).Any(p => p.pp.type == type && p.pp.index == index);

    public bool isPpVisited(KstPassagePoint pp)
    {
        ArgumentNullException.ThrowIfNull(pp);
        // Matches on the four fields and not on the instance, so a freshly built point finds its
        // saved counterpart.
        return isPpVisited(pp.chapter, pp.perso, pp.type, pp.index);
    }

    /// <summary>The first visited saved point of (chapter, perso) with that type and index.</summary>
    /// <exception cref="InvalidOperationException">No such point is saved.</exception>
    public KstSavePp getVisitedPp(eChapter chapter, eMainPerso perso, PpType type, int index) =>
        withStatus(ePassagePointStatus.visited, chapter, perso).FirstOrDefault(p => p.pp.type == type && p.pp.index == index)
        ?? throw new InvalidOperationException(string.Concat(getStamp(), "No visited passage point ",
            new KstPassagePoint(chapter, perso, type, index).getLabel(), " in the save."));

    /// <summary>The first destroyed saved point of (chapter, perso) that is the ppf of that index.</summary>
    /// <exception cref="InvalidOperationException">No such point is saved.</exception>
    public KstSavePp getDestroyedPp(eChapter chapter, eMainPerso perso, int index) =>
        withStatus(ePassagePointStatus.conseq, chapter, perso).FirstOrDefault(p => p.pp.type == PpType.ppf && p.pp.index == index)
        ?? throw new InvalidOperationException(string.Concat(getStamp(), "No destroyed passage point ",
            new KstPassagePoint(chapter, perso, PpType.ppf, index).getLabel(), " in the save."));

    /// <summary>Appends a saved point with the next order number; callers add a point once.</summary>
    public void addPassagePoint(eMainPerso perso, KstPassagePoint pp, ePassagePointStatus status)
    {
        ArgumentNullException.ThrowIfNull(pp);
        // Looked up before the counter is touched: a character without a record throws here and
        // leaves both the list and lastPpOrder as they were.
        var record = getSavePerso(perso);
        // The counter is shared by both characters, which makes orders comparable between their
        // lists. With lastPpOrder at 7, the new point gets 8 and the counter becomes 8.
        var order = saveData.lastPpOrder + 1;
        record.pps.Add(new KstSavePp(pp, status) { order = order });
        saveData.lastPpOrder = order;
    }

    public void addVisitedPassagePoint(eMainPerso perso, KstPassagePoint pp) => addPassagePoint(perso, pp, ePassagePointStatus.visited);

    /// <summary>Records a visit for the open chapter's character and counts it for the places statistics (ppo 0 excepted).</summary>
    public void addVisitedPassagePoint(KstPassagePoint pp)
    {
        ArgumentNullException.ThrowIfNull(pp);
        var perso = KstQueries.getCurrentMainPerso();
        // Checked before anything is stored, so a rejected point leaves neither a record nor a
        // count. A ppo 0 passes whatever its character, since it is not counted below.
        if (!pp.isPpo0() && pp.perso is not (eMainPerso.thesee or eMainPerso.asterion))
            throw new ArgumentOutOfRangeException(nameof(pp), pp.perso, "A passage point belongs to thesee or asterion.");
        // Filed under the open chapter's character, while the counter below follows pp.perso.
        // There is no duplicate check: a second call adds a second record and counts the place
        // again.
        addPassagePoint(perso, pp, ePassagePointStatus.visited);
        if (pp.isPpo0()) return;
        if (pp.perso == eMainPerso.asterion) saveData.achievementPlacesAst++;
        else saveData.achievementPlacesThe++;
    }

    /// <summary>Removes every saved point of the character labelled <paramref name="ppUid"/>; warns unless exactly one went.</summary>
    public void removePassagePoint(eMainPerso perso, string ppUid)
    {
        // Compares labels only, so visited and destroyed records with that label both go. Zero or
        // two removals end in the warning, not an exception, and two removals are not undone.
        // lastPpOrder is not lowered, so removed numbers are not handed out again.
        var removed = getSavePerso(perso).pps.RemoveAll(p => p.pp.getLabel() == ppUid);
        if (removed != 1) Debug.LogWarning(getStamp() + "Couldn't remove " + ppUid + " from save");
    }

    /// <summary>
    /// Relies on getVisitedPp, so asking about a point not visited in the open chapter throws
    /// instead of returning a default. If the same point was saved twice, the first record is the
    /// one read, and the setter below writes to that same one.
    /// </summary>
    public int getVisitedTimelineIndex(eMainPerso perso, PpType type, int ppIndex) =>
        getVisitedPp(KstQueries.getCurrentChapter(), perso, type, ppIndex).visitedTimelineIndex;

    /// <summary>
    /// The short forms of the timeline and section accessors take the character from
    /// getCurrentPerso, while the chapter-wide lists above use getCurrentMainPerso.
    /// </summary>
    public int getVisitedTimelineIndex(PpType type, int ppIndex) => getVisitedTimelineIndex(KstQueries.getCurrentPerso(), type, ppIndex);

    public void setVisitedTimelineIndex(eMainPerso perso, PpType type, int ppIndex, int timelineIndex) =>
        getVisitedPp(KstQueries.getCurrentChapter(), perso, type, ppIndex).visitedTimelineIndex = timelineIndex;

    public void setVisitedTimelineIndex(PpType type, int ppIndex, int timelineIndex) =>
        setVisitedTimelineIndex(KstQueries.getCurrentPerso(), type, ppIndex, timelineIndex);

    public int getGenericBackSectionId(eMainPerso perso, PpType type, int ppIndex) =>
        getVisitedPp(KstQueries.getCurrentChapter(), perso, type, ppIndex).backSectionId;

    public int getGenericBackSectionId(PpType type, int ppIndex) => getGenericBackSectionId(KstQueries.getCurrentPerso(), type, ppIndex);

    /// <summary>
    /// Writes straight into the record held by the save; there is nothing to put back afterwards.
    /// </summary>
    public void setGenericBackSectionId(eMainPerso perso, PpType type, int ppIndex, int backSectionId) =>
        getVisitedPp(KstQueries.getCurrentChapter(), perso, type, ppIndex).backSectionId = backSectionId;

    public void setGenericBackSectionId(PpType type, int ppIndex, int backSectionId) =>
        setGenericBackSectionId(KstQueries.getCurrentPerso(), type, ppIndex, backSectionId);

    /// <summary>
    /// Takes no point type because getDestroyedPp looks only at ppfs. The point must already be
    /// saved as conseq in the open chapter, otherwise the lookup throws.
    /// </summary>
    public int getGenericDestrSectionId(eMainPerso perso, int ppIndex) =>
        getDestroyedPp(KstQueries.getCurrentChapter(), perso, ppIndex).destrSectionId;

    public int getGenericDestrSectionId(int ppIndex) => getGenericDestrSectionId(KstQueries.getCurrentPerso(), ppIndex);

    public void setGenericDestrSectionId(eMainPerso perso, int ppIndex, int destrSectionId) =>
        getDestroyedPp(KstQueries.getCurrentChapter(), perso, ppIndex).destrSectionId = destrSectionId;

    public void setGenericDestrSectionId(int ppIndex, int destrSectionId) =>
        setGenericDestrSectionId(KstQueries.getCurrentPerso(), ppIndex, destrSectionId);

    public KstSavePr[] AllPrs => bothPersos().SelectMany(p => p.prs).ToArray();

    public void addReactionPoint(eMainPerso perso, KstReactionPoint pr, bool isVisited)
    {
        ArgumentNullException.ThrowIfNull(pr);
        // Appends without looking for an existing record, so adding the same reaction point twice
        // makes it appear twice in AllPrs.
        getSavePerso(perso).prs.Add(new KstSavePr(pr, isVisited));
    }

    public void addVisitedReactionPoint(eMainPerso perso, KstReactionPoint pr) => addReactionPoint(perso, pr, true);

    public void addVisitedReactionPoint(KstReactionPoint pr) => addVisitedReactionPoint(KstQueries.getCurrentMainPerso(), pr);

    public KstSavePr[] getVisitedPrs() => AllPrs.Where(p => p.isVisited).ToArray();

    /// <summary>
    /// Selects by the character stored in the point, not by the record that holds it, as the
    /// matching passage-point query does.
    /// </summary>
    public KstSavePr[] getVisitedPrs(eChapter chapter, eMainPerso perso) =>
        AllPrs.Where(p => p.isVisited && p.pr.chapter == chapter && p.pr.perso == perso).ToArray();

    public KstSavePr[] getVisitedPrsForCurrentChapter() => getVisitedPrs(KstQueries.getCurrentChapter(), KstQueries.getCurrentMainPerso());

    public KstPassagePoint? getCurrentPp(eMainPerso perso) => getSavePerso(perso).getCurrentPp();

    public KstPassagePoint? getCurrentPp() => getCurrentPp(KstQueries.getCurrentMainPerso());

    public bool hasCurrentPp(eMainPerso perso) => getSavePerso(perso).hasCurrentPp();

    public bool hasCurrentPp() => hasCurrentPp(KstQueries.getCurrentMainPerso());

    public void setCurrentPp(eMainPerso perso, KstPassagePoint? pp) => getSavePerso(perso).setCurrentPp(pp);

    public void setCurrentPp(KstPassagePoint? pp) => setCurrentPp(KstQueries.getCurrentMainPerso(), pp);

    public void setLastMapLocalPos(eMainPerso perso, Vector3 pos) => getSavePerso(perso).lastMapLocalPosition = pos;

    public void setLastMapLocalPos(Vector3 pos) => setLastMapLocalPos(KstQueries.getCurrentMainPerso(), pos);

    public void clearLastMapLocalPositions()
    {
        // Both records are reset, whichever character is current.
        SaveThesee.lastMapLocalPosition = Vector3.Zero;
        SaveAsterion.lastMapLocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// The unsaved ppfs of the other character's last accessible zone in the open chapter: the zone just after the last
    /// one (walking back from the end) whose ppo is ppo 0 or visited by that character.
    /// </summary>
    public List<KstPassagePoint> getUnvisitedAccessiblePpfsOfLastAccessibleZoneForReverseChapter()
    {
        var result = new List<KstPassagePoint>();
        var (chapter, other, zones) = reverseChapterZones();
        if (zones.Length == 0) return result;
        // With no match in the walk, stop stays -1 and the zone chosen below is zone 0.
        var stop = -1;
        for (var i = zones.Length - 1; i >= 0; i--)
        {
            var ppoIndex = zonePpo(zones[i]).ppIndex;
            // Index 0 is tested first, so a ppo-0 zone ends the walk without needing a saved
            // visit.
            if (ppoIndex == 0 || isPpVisited(chapter, other, PpType.ppo, ppoIndex))
            {
                stop = i;
                break;
            }
        }
        // Take three zones with ppo indexes 0, 3 and 5. If only ppo 3 is visited, the walk stops
        // at 1 and zone 2 is used; if ppo 5 is visited too, it stops at 2, and zone 3 is past the
        // end, so the result is empty.
        var zone = stop + 1;
        if (zone >= zones.Length) return result;
        addUnsavedPpfs(result, zones[zone], chapter, other);
        return result;
    }

    /// <summary>The unsaved ppfs of every zone the other character can reach in the open chapter, ppo-0 zones skipped.</summary>
    public KstPassagePoint[] getUnvisitedAccessiblePpfsForReverseChapter()
    {
        var result = new List<KstPassagePoint>();
        var (chapter, other, zones) = reverseChapterZones();
        foreach (var zone in zones)
        {
            var ppoIndex = zonePpo(zone).ppIndex;
            if (ppoIndex == 0) continue;
            // Added before the visit test, so the first zone whose ppo is unvisited still
            // contributes and only the zones after it are cut off. With ppo indexes 0, 3, 5 and 6
            // and only ppo 3 visited, zones 1 and 2 contribute and zone 3 does not.
            addUnsavedPpfs(result, zone, chapter, other);
            if (!isPpVisited(chapter, other, PpType.ppo, ppoIndex)) break;
        }
        return result.ToArray();
    }

    /// <summary>
    /// Gathers what both reverse-chapter searches need. An absent database throws, but an absent
    /// chapter only warns and yields no zones, as does a chapter with null zones, so callers need
    /// to handle an empty array but not a null one.
    /// </summary>
    private (eChapter Chapter, eMainPerso Other, DbMapZone[] Zones) reverseChapterZones()
    {
        var chapter = KstQueries.getCurrentChapter();
        var other = KstQueries.getOtherMainPerso();
        var atlas = KstQueries.getDialogAtlas()
            ?? throw new InvalidOperationException(getStamp() + " The carried globals hold no dialog database.");
        var dbChapter = atlas.getChapter(other, chapter);
        if (dbChapter == null)
        {
            Debug.LogWarning(string.Concat(getStamp(), " No dialog chapter ", KstEnums.chAndMainPersoToLabel(chapter, other), ": no passage point to destroy"));
            return (chapter, other, []);
        }
        return (chapter, other, dbChapter.zones ?? []);
    }

    /// <summary>
    /// Both searches decide by the ppo's index, so a zone without one stops them with an exception.
    /// </summary>
    private static DbDialogPassagePoint zonePpo(DbMapZone zone) => zone.Ppo
        ?? throw new InvalidOperationException($"Map zone '{zone.ppoUid}' has no ppo; every zone needs one.");

    private void addUnsavedPpfs(List<KstPassagePoint> result, DbMapZone zone, eChapter chapter, eMainPerso other)
    {
        // Status is not tested, so a ppf already visited and one already destroyed are both left
        // out. With indexes 1 and 2 saved for the chapter and a zone holding 1, 2 and 4, only 4 is
        // added. The set is read from the other character's own record.
        var saved = getSavePerso(other).pps.Where(p => p.pp.chapter == chapter && p.pp.type == PpType.ppf).Select(p => p.pp.index).ToHashSet();
        foreach (var ppf in zone.ppfs ?? [])
            if (ppf != null && !saved.Contains(ppf.ppIndex)) result.Add(new KstPassagePoint(chapter, other, PpType.ppf, ppf.ppIndex));
    }

    /// <summary>
    /// Evaluated lazily over the live lists: finish the enumeration, for instance with ToArray,
    /// before adding or removing points, because changing a list while it is being walked throws.
    /// </summary>
    private IEnumerable<KstSavePp> withStatus(ePassagePointStatus status) => bothPersos().SelectMany(p => p.pps).Where(p => p.status == status);

    private IEnumerable<KstSavePp> withStatus(ePassagePointStatus status, eChapter chapter, eMainPerso perso) =>
        withStatus(status).Where(p => p.pp.chapter == chapter && p.pp.perso == perso);
}
