/*
 * Turns the JSON of one chapter into linked records: zones, reaction points, annexes, then the
 * surprise pools, which pick from the annexes already read. The chapter object is created first,
 * because the helpers take its index and character from a shared field to build uids. Sections of
 * points, annexes and consequences alike pass through fillSection, and their lines and choices
 * through fillLine. Along the way each record's file and path are registered, and each section's
 * owner, so that the later checks across records can locate it. One instance reads one document.
 */
using System.Text.Json;
using Kestrane.Game.State;
using Kestrane.Game.Story.Surprise;
using PPType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;
using R = Kestrane.Game.Dialog.DbDialogJsonReader;

namespace Kestrane.Game.Dialog;

/// <summary>
/// Reads one chapter document into a <see cref="DbDialogChapter"/>. Uids left out are filled by the uid grammar; uids written
/// out must be the ones the grammar gives. A record that cannot be placed (no index, no number) is left out with a fault;
/// a bad field of a record that can be placed is reported and the record is kept.
/// </summary>
internal sealed class DbDialogChapterReader
{
    /// <summary>
    /// Each of these lists goes into expectObject with the kind of object it describes, so a field
    /// newly read by a method below belongs in its list too.
    /// </summary>
    private static readonly string[] ChapterFields = ["uid", "chapterIndex", "chapterPerso", "reactionPoints", "zones", "annexes",
        "surpriseEventPoolLow", "surpriseEventPoolMedium", "surpriseEventPoolHigh"];
    private static readonly string[] ZoneFields = ["ppoUid", "ppo", "ppfs"];
    private static readonly string[] PointFields = ["uid", "ppType", "ppIndex", "sections", "consFlashSection", "consLongSection",
        "consLongSections", "visitedTimeline", "conditionalTimelines"];
    private static readonly string[] TimelineFields = ["sections", "condition"];
    private static readonly string[] ReactionFields = ["uid", "prIndex", "sections"];
    private static readonly string[] SectionFields = ["uid", "sectionIndex", "lines", "choices"];
    /// <summary>
    /// Extends the section fields, so a field added there is listed here too. Consequence sections
    /// use this list as well, since they are stored as annexe sections.
    /// </summary>
    private static readonly string[] AnnexeFields = [.. SectionFields, "dialogType", "stopAvatar"];
    /// <summary>
    /// fillLine recognises fields by its switch and passes this list along only when it meets an
    /// unknown name, so a new line field needs an entry in both places.
    /// </summary>
    private static readonly string[] LineFields = ["uid", "character", "text", "asset", "assetCond", "dialogCondition", "evts",
        "textEn", "textDe", "textPt", "textRu", "snd"];
    /// <summary>
    /// Holds the line fields as well because fillLine reads both lines and choices.
    /// </summary>
    private static readonly string[] ChoiceFields = [.. LineFields, "choice"];
    private static readonly string[] EventFields = ["type", "value"];

    private readonly R _r;
    private readonly DbDialogRecordPlaces _places;
    /// <summary>
    /// Null until read has found the chapter's index and character. The helper methods rely on it,
    /// so none of them may run earlier.
    /// </summary>
    private DbDialogChapter _chapter = null!;

    public DbDialogChapterReader(R reader, DbDialogRecordPlaces places)
    {
        _r = reader;
        _places = places;
    }

    /// <summary>The chapter, or null (with a fault) when its chapter and character cannot be read.</summary>
    public DbDialogChapter? read(JsonElement root)
    {
        if (!_r.expectObject(root, "", "a chapter", ChapterFields)) return null;
        var chapterIndex = _r.enumName<eChapter>(root, "chapterIndex", "", required: true);
        var perso = _r.enumName<eMainPerso>(root, "chapterPerso", "", required: true);
        // Both values go into the uids of the chapter's records, so with either one missing
        // nothing below could be named.
        if (chapterIndex is not { } ch || perso is not { } who)
        {
            _r.report("", "the chapter's records are not read without its chapterIndex and chapterPerso");
            return null;
        }
        // Compares by enum order, so a value after cinq drops the whole chapter before any of its
        // records is read.
        if (ch > eChapter.cinq)
        {
            _r.report("chapterIndex", $"only chapters zero to cinq are played, not {ch}");
            return null;
        }
        _chapter = new DbDialogChapter { chapterIndex = ch, chapterPerso = who };
        _chapter.uid = checkedUid(root, "", DbDialogUidHelper.generateChapterUid(ch, who));
        // The chapter sits at the document root, so its path is empty; a duplicate-uid fault that
        // points back to it prints "(root)".
        _places.add(_chapter, _r.File, "");

        var zones = new List<DbMapZone>();
        // A null result was reported by the helper and is skipped, so positions in the array can
        // differ from those in the document. The same holds for the two lists below.
        foreach (var (item, path) in _r.array(root, "zones", "")) if (readZone(item, path) is { } zone) zones.Add(zone);
        _chapter.zones = [.. zones];

        var prs = new List<DbDialogReactionPoint>();
        foreach (var (item, path) in _r.array(root, "reactionPoints", "")) if (readReactionPoint(item, path) is { } pr) prs.Add(pr);
        _chapter.reactionPoints = [.. prs];

        var annexes = new List<DbDialogAnnexeSection>();
        foreach (var (item, path) in _r.array(root, "annexes", "")) if (readAnnexe(item, path) is { } annexe) annexes.Add(annexe);
        _chapter.annexes = [.. annexes];

        // The pools come last because readPool searches _chapter.annexes: any earlier that array
        // would be empty and each number would be reported as missing.
        _chapter.surpriseEventPoolLow = readPool(root, "surpriseEventPoolLow", eSurpriseEventPriority.LOW);
        _chapter.surpriseEventPoolMedium = readPool(root, "surpriseEventPoolMedium", eSurpriseEventPriority.MEDIUM);
        _chapter.surpriseEventPoolHigh = readPool(root, "surpriseEventPoolHigh", eSurpriseEventPriority.HIGH);
        return _chapter;
    }

    private DbMapZone? readZone(JsonElement e, string path)
    {
        if (!_r.expectObject(e, path, "a zone", ZoneFields)) return null;
        var zone = new DbMapZone();
        // An absent or null ppo is reported here, an unreadable one by readPoint. Either way the
        // zone is kept without it, so that its ppfs still load.
        if (e.TryGetProperty("ppo", out var ppo) && ppo.ValueKind != JsonValueKind.Null)
            zone.Ppo = readPoint(ppo, R.child(path, "ppo"), PPType.ppo);
        else _r.report(R.child(path, "ppo"), "every zone needs its ppo");
        // The written ppoUid is only compared with the ppo that was read, never stored. Without a
        // ppo there is nothing to compare.
        var given = _r.optionalString(e, "ppoUid", path);
        if (given is not null && zone.Ppo is not null && given != zone.ppoUid)
            _r.report(R.child(path, "ppoUid"), $"the zone's ppo is {zone.ppoUid}, not {given}");
        var ppfs = new List<DbDialogPassagePoint>();
        foreach (var (item, itemPath) in _r.array(e, "ppfs", path))
            if (readPoint(item, itemPath, PPType.ppf) is { } ppf) ppfs.Add(ppf);
        zone.ppfs = [.. ppfs];
        _places.add(zone, _r.File, path);
        return zone;
    }

    private DbDialogPassagePoint? readPoint(JsonElement e, string path, PPType expected)
    {
        if (!_r.expectObject(e, path, "a passage point", PointFields)) return null;
        var type = _r.enumName<PPType>(e, "ppType", path, required: false);
        // The place in the document decides the type: a point under "ppo" becomes a ppo even when
        // its ppType says ppf. Leaving ppType out is allowed.
        if (type is { } t && t != expected) _r.report(R.child(path, "ppType"), $"this place holds a {expected}, not a {t}");
        // The index is part of the uid and the key of the point's lookups, so this test comes
        // before the record is built or registered.
        if (_r.integer(e, "ppIndex", path, required: true) is not { } ppIndex)
        {
            _r.report(path, "the point is left out: it has no ppIndex");
            return null;
        }
        var pp = new DbDialogPassagePoint { ppType = expected, ppIndex = ppIndex };
        // A negative index is reported but the point is kept, so faults inside its sections show
        // up in the same load.
        if (ppIndex < 0) _r.report(R.child(path, "ppIndex"), $"a point index must be 0 or more; {ppIndex} cannot be written in a uid");
        pp.uid = checkedUid(e, path, DbDialogUidHelper.generatePpUid(_chapter.chapterIndex, _chapter.chapterPerso, expected, ppIndex));
        _places.add(pp, _r.File, path);

        var kind = KstEnums.convertPassagePointTypeToDialogType(expected);
        // The sections must be in place before the timelines are read, as those refer to them by
        // number. Passing the point makes the line and choice uids come from it.
        pp.sections = readSections(e, "sections", path, new DbDialogSectionOwner(_chapter, kind, ppIndex), pp);

        // Consequence sections share the point's index but have kinds of their own, so a bare
        // section number used as a destination in them is looked up among the consequences and not
        // among the point's sections.
        var consOwnerFlash = new DbDialogSectionOwner(_chapter, eDialogType.cons_flash_pp, ppIndex);
        var consOwnerLong = new DbDialogSectionOwner(_chapter, eDialogType.cons_long_pp, ppIndex);
        // Absent and null both mean that there is no such section. readConsequence can also give
        // null after a fault, which leaves the field unset.
        if (e.TryGetProperty("consFlashSection", out var flash) && flash.ValueKind != JsonValueKind.Null)
            pp.consFlashSection = readConsequence(flash, R.child(path, "consFlashSection"), pp, consOwnerFlash);
        if (e.TryGetProperty("consLongSection", out var single) && single.ValueKind != JsonValueKind.Null)
            pp.consLongSection = readConsequence(single, R.child(path, "consLongSection"), pp, consOwnerLong);
        foreach (var (item, itemPath) in _r.array(e, "consLongSections", path))
            if (readConsequence(item, itemPath, pp, consOwnerLong) is { } section) pp.consLongSections.Add(section);
        // Looks at what was read and not at which fields were written, so an empty
        // consLongSections on a ppo passes. The lookups of consequence kinds go through findPpf,
        // which skips a ppo.
        if (expected == PPType.ppo && (pp.consFlashSection is not null || pp.consLongSection is not null || pp.consLongSections.Count > 0))
            _r.report(path, "only a ppf has consequence sections; the lookups never reach those of a ppo");

        if (e.TryGetProperty("visitedTimeline", out var timeline) && timeline.ValueKind != JsonValueKind.Null)
            pp.visitedTimeline = readTimeline(timeline, R.child(path, "visitedTimeline"), pp, conditional: false);
        var conditionals = new List<DbDialogPassagePointTimeline>();
        foreach (var (item, itemPath) in _r.array(e, "conditionalTimelines", path))
            if (readTimeline(item, itemPath, pp, conditional: true) is { } t2) conditionals.Add(t2);
        pp.conditionalTimelines = [.. conditionals];
        return pp;
    }

    // A timeline lists numbers of the point's own sections: a later visit launches the section by its uid, which the
    // lookups find among the point's sections, so the timeline shares those records rather than holding copies.
    private DbDialogPassagePointTimeline? readTimeline(JsonElement e, string path, DbDialogPassagePoint pp, bool conditional)
    {
        // Only a conditional timeline may have a condition; for the visited one, "sections" is the
        // whole list.
        if (!_r.expectObject(e, path, "a timeline", conditional ? TimelineFields : ["sections"])) return null;
        DbDialogPassagePointTimeline timeline = conditional
            ? new DbDialogPassagePointTimelineConditional { condition = _r.text(e, "condition", path) }
            : new DbDialogPassagePointTimeline();
        foreach (var (item, itemPath) in _r.array(e, "sections", path))
        {
            // The kind is tested first because TryGetInt32 throws on a value that is not a number.
            // For 1.5, or a number beyond the int range, it returns false and the entry is
            // reported and skipped.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var number))
            {
                _r.report(itemPath, $"expected the number of one of the point's sections, got {R.kind(item)}");
                continue;
            }
            // With sections 1 to 3, the entries 1, 5, 3 give sections 1 and 3 and a fault for 5.
            // If two sections share a number, the first one is taken.
            var section = Array.Find(pp.sections, s => s.sectionIndex == number);
            if (section is null) _r.report(itemPath, $"{pp.uid} has no section {number}");
            else timeline.sections.Add(section);
        }
        return timeline;
    }

    private DbDialogReactionPoint? readReactionPoint(JsonElement e, string path)
    {
        if (!_r.expectObject(e, path, "a reaction point", ReactionFields)) return null;
        // As with a passage point, the index is needed for the uid and the lookup, so a record
        // without one is dropped before it is registered.
        if (_r.integer(e, "prIndex", path, required: true) is not { } prIndex)
        {
            _r.report(path, "the reaction point is left out: it has no prIndex");
            return null;
        }
        var pr = new DbDialogReactionPoint { prIndex = prIndex };
        if (prIndex < 0) _r.report(R.child(path, "prIndex"), $"a reaction-point index must be 0 or more; {prIndex} cannot be written in a uid");
        pr.uid = checkedUid(e, path, DbDialogUidHelper.generatePrUid(_chapter.chapterIndex, _chapter.chapterPerso, prIndex));
        _places.add(pr, _r.File, path);
        // With no passage point given, line and choice uids come from the uid helper, using the
        // prIndex held by the owner.
        pr.sections = readSections(e, "sections", path, new DbDialogSectionOwner(_chapter, eDialogType.pr, prIndex), null);
        return pr;
    }

    private DbDialogSection[] readSections(JsonElement e, string name, string path, DbDialogSectionOwner owner, DbDialogPassagePoint? pp)
    {
        var sections = new List<DbDialogSection>();
        foreach (var (item, itemPath) in _r.array(e, name, path))
        {
            if (!_r.expectObject(item, itemPath, "a section", SectionFields)) continue;
            // The number goes into the section's uid and is what destinations and timelines search
            // for, so a section without one could not be reached.
            if (_r.integer(item, "sectionIndex", itemPath, required: true) is not { } number)
            {
                _r.report(itemPath, "the section is left out: it has no sectionIndex");
                continue;
            }
            var section = new DbDialogSection { sectionIndex = number };
            var expected = DbDialogUidHelper.generateSectionUid(_chapter.chapterIndex, _chapter.chapterPerso, owner.Kind, owner.TypeIndex ?? -1, number);
            fillSection(section, item, itemPath, expected, owner, pp);
            sections.Add(section);
        }
        return [.. sections];
    }

    private DbDialogAnnexeSection? readAnnexe(JsonElement e, string path)
    {
        if (!_r.expectObject(e, path, "an annexe section", AnnexeFields)) return null;
        var kind = _r.enumName<eDialogType>(e, "dialogType", path, required: true);
        // Read before either value is tested, so a record that is wrong in both is examined for
        // both in one load.
        var number = _r.integer(e, "sectionIndex", path, required: true);
        if (kind is not { } k || number is not { } n)
        {
            _r.report(path, "the annexe section is left out: it needs its dialogType and sectionIndex");
            return null;
        }
        // A misplaced or unplayable kind is only reported. The section is still built under the
        // kind it states, so its lines and choices are read and checked in the same load.
        if (k is eDialogType.ppf or eDialogType.ppo or eDialogType.pr)
            _r.report(R.child(path, "dialogType"), $"a {k} section belongs in its point's \"sections\", not in the annexes");
        else if (k is eDialogType.cons_flash_pp or eDialogType.cons_long_pp)
            _r.report(R.child(path, "dialogType"), $"a {k} section belongs to its ppf (consFlashSection or consLongSections), not in the annexes");
        else if (k is eDialogType.trans or eDialogType.cons_short_pp)
            _r.report(R.child(path, "dialogType"), $"the lookups refuse the kind {k}, so this section can never play");
        var section = new DbDialogAnnexeSection { dialogType = k, sectionIndex = n, stopAvatar = _r.boolean(e, "stopAvatar", path) };
        // An annexe belongs to no point: its uid is built with -1 as the type index and its owner
        // holds null, which the annexe lookup ignores.
        var expected = DbDialogUidHelper.generateSectionUid(_chapter.chapterIndex, _chapter.chapterPerso, k, -1, n);
        fillSection(section, e, path, expected, new DbDialogSectionOwner(_chapter, k, null), null);
        return section;
    }

    // A ppf's consequence section is launched with the ppf index that the flash and consequence actions read from its uid
    // (one digit after "ppf"), so its uid names the point: the point's uid, the kind and the number.
    private DbDialogAnnexeSection? readConsequence(JsonElement e, string path, DbDialogPassagePoint pp, DbDialogSectionOwner owner)
    {
        if (!_r.expectObject(e, path, "a consequence section", AnnexeFields)) return null;
        var kind = _r.enumName<eDialogType>(e, "dialogType", path, required: false);
        // The place decides the kind here, so a differing dialogType is reported and overruled,
        // and leaving it out is allowed, unlike for an annexe.
        if (kind is { } k && k != owner.Kind) _r.report(R.child(path, "dialogType"), $"this place holds a {owner.Kind} section, not a {k} one");
        if (_r.integer(e, "sectionIndex", path, required: true) is not { } number)
        {
            _r.report(path, "the section is left out: it has no sectionIndex");
            return null;
        }
        var section = new DbDialogAnnexeSection { dialogType = owner.Kind, sectionIndex = number, stopAvatar = _r.boolean(e, "stopAvatar", path) };
        var given = _r.optionalString(e, "uid", path);
        // Unlike other records, this one keeps a uid written in the document. When it is left out,
        // a point with uid P gives P_cons_long_pp_2 for section 2 of that kind.
        section.uid = given ?? pp.uid + "_" + owner.Kind + "_" + number;
        var read = KstRegExp.PpfIdxRegExp.Match(section.uid);
        // With a single digit read, ppf 12 would be taken for ppf 1, so an index above 9 is
        // reported whatever the uid says. Up to 9 only a written uid is tested: in ppf 3, one that
        // holds "ppf4" is reported.
        if (pp.ppIndex > 9)
            _r.report(path, $"the consequence actions read one digit after \"ppf\", so ppf {pp.ppIndex} cannot have consequence sections");
        else if (given is not null && (!read.Success || read.Groups[1].Value != pp.ppIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            _r.report(R.child(path, "uid"), $"the uid must hold \"ppf{pp.ppIndex}\" so the consequence actions find the point, as in {pp.uid}_{owner.Kind}_{number}");
        // The uid is settled by now, so uidChecked keeps fillSection from comparing it with the
        // grammar. The point goes in as null because its index is already in the owner.
        fillSection(section, e, path, section.uid, owner, null, uidChecked: true);
        return section;
    }

    private void fillSection(DbDialogSection section, JsonElement e, string path, string expectedUid, DbDialogSectionOwner owner,
        DbDialogPassagePoint? pp, bool uidChecked = false)
    {
        // The uid must be set before the lines are read, since the lines of a consequence section
        // are named after it.
        section.uid = uidChecked ? expectedUid : checkedUid(e, path, expectedUid);
        _places.add(section, _r.File, path);
        // The validator reads this owner back to learn in which dialog a bare section number is to
        // be looked up.
        _places.setOwner(section, owner);
        if (section.sectionIndex < 1) _r.report(R.child(path, "sectionIndex"), $"sections are numbered from 1, not {section.sectionIndex}");

        var lines = new List<DbDialogLine>();
        foreach (var (item, itemPath) in _r.array(e, "lines", path))
        {
            var line = new DbDialogLine { lineIndex = lines.Count };
            var lineUid = lineUidFor(section, owner, pp, lines.Count);
            if (fillLine(line, item, itemPath, lineUid, LineFields)) lines.Add(line);
        }
        section.lines = [.. lines];
        // Counts accepted lines, so a list that holds nothing but unreadable items is reported
        // like an empty one.
        if (lines.Count == 0) _r.report(path, "a section needs at least one line");

        var choices = new List<DbDialogChoice>();
        foreach (var (item, itemPath) in _r.array(e, "choices", path))
        {
            // Counts accepted choices, so an unreadable item does not use up one of the two
            // places.
            if (choices.Count == 2)
            {
                _r.report(itemPath, "a section has at most two choices (a then b); this one is left out");
                continue;
            }
            // The letter follows from the order alone, value 0 for the first accepted choice and 1
            // for the second. A written "choice" field is only compared with it.
            var letter = (KstDialogChoice.eDialogChoice)choices.Count;
            var choice = new DbDialogChoice { choice = letter };
            // Choices in a point's own sections are named from the point. Otherwise the uid helper
            // names them, with a type index only for a reaction point.
            var choiceUid = pp is not null
                ? choiceUidOfPoint(choice, pp, section)
                : DbDialogUidHelper.generateChoiceUid(_chapter.chapterIndex, _chapter.chapterPerso, owner.Kind,
                    owner.Kind == eDialogType.pr ? owner.TypeIndex ?? -1 : -1, section.sectionIndex, letter);
            if (fillLine(choice, item, itemPath, choiceUid, ChoiceFields)) choices.Add(choice);
        }
        if (choices.Count == 1) _r.report(R.child(path, "choices"), "a section has no choices or two (a then b), not one");
        section.choices = [.. choices];
    }

    private string choiceUidOfPoint(DbDialogChoice choice, DbDialogPassagePoint pp, DbDialogSection section)
    {
        // updateChoiceUid writes its result into the choice, so it is read back from there;
        // fillLine needs it as a string to compare with a written uid.
        choice.updateChoiceUid(_chapter, pp, section);
        return choice.uid;
    }

    private string lineUidFor(DbDialogSection section, DbDialogSectionOwner owner, DbDialogPassagePoint? pp, int lineIdx)
    {
        // A throwaway line: updateLineUid writes into the line it is called on, while the caller
        // wants the uid as a string before the real line is filled.
        var probe = new DbDialogLine();
        // A ppf's consequence section names its point in its own uid: its lines follow it, so two ppfs never share line uids.
        if (owner.Kind is eDialogType.cons_flash_pp or eDialogType.cons_long_pp)
            probe.uid = section.uid + "_" + lineIdx.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else if (pp is not null) probe.updateLineUid(_chapter, pp, section, lineIdx);
        else if (owner.Kind == eDialogType.pr)
            probe.uid = DbDialogUidHelper.generateLineUid(_chapter.chapterIndex, _chapter.chapterPerso, eDialogType.pr, owner.TypeIndex ?? -1,
                section.sectionIndex, lineIdx);
        else probe.updateLineUid(_chapter, owner.Kind, section, lineIdx);
        return probe.uid;
    }

    // Lines are most of the database: their fields are read in one pass over the object.
    private bool fillLine(DbDialogLine line, JsonElement e, string path, string expectedUid, string[] fields)
    {
        var what = line is DbDialogChoice ? "a choice" : "a line";
        // The only case that returns false, and it comes before the line is registered, so the
        // caller can drop the item without a trace in the places. Any later fault keeps the line.
        if (e.ValueKind != JsonValueKind.Object)
        {
            _r.report(path, $"expected {what} (an object), got {R.kind(e)}");
            return false;
        }
        // The uid from the grammar is set whatever the document says; the "uid" case below only
        // reports a difference.
        line.uid = expectedUid;
        _places.add(line, _r.File, path);
        var hasCharacter = false;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            var name = p.Name;
            switch (name)
            {
                case "uid":
                    if (_r.textValue(v, path, name) is { } uid && uid != expectedUid)
                        _r.report(R.child(path, name), $"the uid of this record is {expectedUid}, not {uid} (or leave it out)");
                    break;
                case "character":
                    // Set as soon as the field is present, so a character with a wrong value is
                    // not also reported as missing after the loop. Such a line falls back to
                    // ePerso.none.
                    hasCharacter = true;
                    line.character = _r.enumValue<ePerso>(v, R.child(path, name)) ?? ePerso.none;
                    break;
                // Here and in the text fields below, a null result becomes an empty string, so
                // code that reads the line later meets no null.
                case "text": line.text = _r.textValue(v, path, name) ?? ""; break;
                case "asset": line.asset = _r.textValue(v, path, name) ?? ""; break;
                case "assetCond": line.assetCond = _r.textValue(v, path, name) ?? ""; break;
                case "dialogCondition": line.dialogCondition = _r.textValue(v, path, name) ?? ""; break;
                case "textEn": line.textEn = _r.textValue(v, path, name) ?? ""; break;
                case "textDe": line.textDe = _r.textValue(v, path, name) ?? ""; break;
                case "textPt": line.textPt = _r.textValue(v, path, name) ?? ""; break;
                case "textRu": line.textRu = _r.textValue(v, path, name) ?? ""; break;
                case "snd": line.snd = _r.textValue(v, path, name) ?? ""; break;
                case "evts": line.evts = readEvents(v, R.child(path, name)); break;
                // The guard admits this field on choices only. On a plain line the name falls
                // through to the default case and is reported as unknown.
                case "choice" when line is DbDialogChoice choice:
                    if (_r.enumValue<KstDialogChoice.eDialogChoice>(v, R.child(path, name)) is { } given && given != choice.choice)
                        _r.report(R.child(path, name), $"choices are a then b; this place holds choice {choice.choice}");
                    break;
                default:
                    _r.unknownField(path, what, name, fields);
                    break;
            }
        }
        // Both checks wait for the end of the loop, because only then is it known that a field was
        // absent. The second one catches a text that is left out, unreadable or blank alike.
        if (!hasCharacter) _r.report(R.child(path, "character"), "\"character\" is required");
        if (string.IsNullOrWhiteSpace(line.text)) _r.report(R.child(path, "text"), "every line needs its French text (the fallback of every language)");
        return true;
    }

    private DbDialogEvent[] readEvents(JsonElement v, string path)
    {
        var evts = new List<DbDialogEvent>();
        foreach (var (item, itemPath) in _r.items(v, path))
        {
            if (!_r.expectObject(item, itemPath, "an event", EventFields)) continue;
            var type = _r.enumName<eDialogEventType>(item, "type", itemPath, required: true);
            // Read even when the type is unknown, so that a bad value is examined in the same
            // load.
            var value = _r.text(item, "value", itemPath);
            // An event without a known type is left out; the fault on its type says why.
            if (type is { } t) evts.Add(new DbDialogEvent(t, value));
        }
        return [.. evts];
    }

    private SurpriseEventPool readPool(JsonElement root, string name, eSurpriseEventPriority priority)
    {
        // The pool takes chapter and character from the chapter being read; the document supplies
        // only section numbers.
        var pool = new SurpriseEventPool { chapter = _chapter.chapterIndex, perso = _chapter.chapterPerso, priority = priority };
        foreach (var (item, path) in _r.array(root, name, ""))
        {
            // As in a timeline, the kind test must come before TryGetInt32, which throws on
            // anything but a number.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var number))
            {
                _r.report(path, $"expected the number of one of the chapter's surp annexes, got {R.kind(item)}");
                continue;
            }
            // Only annexes of the kind surp can match, so a section of another kind with the same
            // number is not taken. The pool holds the annexe record itself, not a second one, and
            // a repeat is refused only within the same pool.
            var section = Array.Find(_chapter.annexes, a => a.dialogType == eDialogType.surp && a.sectionIndex == number);
            if (section is null) _r.report(path, $"{_chapter.uid} has no surp annexe {number}");
            else if (pool.surpSections.Contains(section)) _r.report(path, $"surp {number} is already in the pool");
            else pool.surpSections.Add(section);
        }
        return pool;
    }

    /// <summary>
    /// Returns the expected uid in each case, so a wrong one in the document costs a fault but
    /// never reaches the records. The later uid claims and lookups can thus rely on the grammar's
    /// form for records named here.
    /// </summary>
    private string checkedUid(JsonElement e, string path, string expected)
    {
        var given = _r.optionalString(e, "uid", path);
        if (given is not null && given != expected) _r.report(R.child(path, "uid"), $"the uid of this record is {expected}, not {given} (or leave it out)");
        return expected;
    }
}
