/*
 * Walks the chapters of both characters once the whole database is loaded, because a destination
 * may lead into another chapter. In each chapter it goes from points and annexes down to sections,
 * lines and events, claiming uids on the way and adding faults to the caller's list. The uid table
 * is shared by the whole walk, so clashes between chapters are found too. A record's file, path
 * and owner come from the places filled while the chapters were read. An instance serves one call
 * of validate, as a second would find the uids already claimed.
 */
using System.Globalization;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Serialization;

namespace Kestrane.Game.Dialog;

/// <summary>
/// The checks across records of a loaded dialog database: unique uids, section numbering, line events (destinations, input
/// waits, next-chapter targets, event types the game does not run) and the mini-formats of conditions, sound orders and
/// media conditions. Each fault is added with the file and record path of the record it concerns.
/// </summary>
internal sealed class DbDialogAtlasValidator(DbDialogAtlas atlas, DbDialogRecordPlaces places, DialogUserInputsDictionary? userInputs,
    List<FieldDiagnostic> faults)
{
    /// <summary>
    /// Input ids accepted without an entry in the dictionary; checkInput also accepts ids that
    /// start with "cristal-". The list feeds the name suggestions for an unknown id as well.
    /// </summary>
    private static readonly string[] DeducedInputs = ["move_avatar", "change_light", "calibration", "cristal_btn", "moon_btn"];

    /// <summary>
    /// Maps a uid to the first record that claimed it, so that a later clash can say where the
    /// first one stands. The comparison is ordinal: uids that differ only in case are distinct.
    /// </summary>
    private readonly Dictionary<string, object> _uids = new(StringComparer.Ordinal);

    public void validate()
    {
        // The order matters to the report: when a uid occurs in both lists, the fault lands on the
        // asterion record.
        foreach (var chapter in atlas.theseeChapters.Concat(atlas.asterionChapters)) validateChapter(chapter);
    }

    private void validateChapter(DbDialogChapter chapter)
    {
        // The result is not used, so the uids of points and annexes below are claimed even when
        // the chapter's own uid is a duplicate.
        claim(chapter.uid, chapter);
        // A zone without a ppo still has its ppfs checked.
        foreach (var zone in chapter.zones)
            foreach (var pp in zone.Ppo is { } ppo ? [ppo, .. zone.ppfs] : zone.ppfs)
            {
                // False when another record already holds the point's uid; it is handed down so
                // that the sections below do not claim theirs.
                var unique = claim(pp.uid, pp);
                checkNumbering(pp.sections, pp, pp.uid + " sections");
                foreach (var section in pp.sections) validateSection(section, unique, chapter);
                if (pp.consFlashSection is { } flash) validateSection(flash, unique, chapter, isFlash: true);
                // A single section has no list to number, so only its content is checked, while
                // the consLongSections below get both checks.
                if (pp.consLongSection is { } single) validateSection(single, unique, chapter);
                checkNumbering(pp.consLongSections, pp, pp.uid + " consLongSections");
                foreach (var section in pp.consLongSections) validateSection(section, unique, chapter);
            }
        foreach (var pr in chapter.reactionPoints)
        {
            var unique = claim(pr.uid, pr);
            checkNumbering(pr.sections, pr, pr.uid + " sections");
            foreach (var section in pr.sections) validateSection(section, unique, chapter);
        }
        // Numbering restarts for each dialog type, so the annexes are grouped first: two kinds
        // numbered 1, 2 and 1 are two complete runs, where one mixed list would show 1 twice.
        foreach (var group in chapter.annexes.GroupBy(a => a.dialogType))
            checkNumbering(group.ToArray(), chapter, $"{chapter.uid} {group.Key} annexes");
        // An annexe has no point above it whose uid could clash, so it claims its own. Whether it
        // is a flash follows from its kind, since no separate field holds it as on a point.
        foreach (var section in chapter.annexes)
            validateSection(section, claimUids: true, chapter, isFlash: section.dialogType is eDialogType.cons_flash_deadend or eDialogType.cons_flash_pp or eDialogType.cons_flash_bad);
    }

    // Below a record whose uid is a duplicate, the uids built from it are duplicates too; only the first is reported.
    private void validateSection(DbDialogSection section, bool claimUids, DbDialogChapter chapter, bool isFlash = false)
    {
        // The && keeps claim from running below a duplicate; when the section's own uid clashes,
        // the flag turns false for its lines and choices too.
        claimUids = claimUids && claim(section.uid, section);
        var owner = places.ownerOf(section);
        for (var i = 0; i < section.lines.Length; i++)
        {
            var line = section.lines[i];
            if (claimUids) claim(line.uid, line);
            var isLast = i == section.lines.Length - 1;
            validateLine(line, section, owner, chapter, isLast && section.choices.Length > 0);
            // A flash takes no tap and its moon gauge moves at its start: a later line's auto-skip would wait for it for ever.
            if (isFlash && i > 0 && hasMediaCondition(line.assetCond, nameof(eDialogMediaCondition.autoskip)))
                report(line, "assetCond", "a flash dialog takes no tap and its auto-skip waits for the moon gauge of its start: only its first line may auto-skip");
        }
        foreach (var choice in section.choices)
        {
            if (claimUids) claim(choice.uid, choice);
            validateLine(choice, section, owner, chapter, destinationIgnored: false);
        }
    }

    /// <summary>
    /// Checks one line or choice. The events are taken in order because the two counters decide
    /// which dialog event and which wait take effect.
    /// </summary>
    private void validateLine(DbDialogLine line, DbDialogSection section, DbDialogSectionOwner? owner, DbDialogChapter chapter, bool destinationIgnored)
    {
        var isChoice = line is DbDialogChoice;
        foreach (var problem in DbDialogMiniFormats.checkCondition(line.dialogCondition)) report(line, "dialogCondition", problem);
        // Set by the wait that takes effect and read after the loop, where it decides whether
        // assetCond is checked as media conditions.
        var waitsForCristal = false;
        var dialogEvents = 0;
        var waits = 0;
        for (var i = 0; i < line.evts.Length; i++)
        {
            var evt = line.evts[i];
            var where = $"evts[{i}]";
            switch (evt.type)
            {
                case eDialogEventType.dialog:
                    // The counter rises before the tests, so a second dialog event gets this
                    // message alone and its value is not looked up.
                    if (++dialogEvents > 1) report(line, where, "only the first dialog event of a line is followed");
                    else if (destinationIgnored) report(line, where, "the section's choices follow its last line, so this destination is never followed");
                    else checkDestination(line, where, evt.value, section, owner);
                    break;
                case eDialogEventType.waitForInput:
                    if (isChoice)
                    {
                        report(line, where, "a choice does not wait for an input; put the wait on a line");
                        break;
                    }
                    // Later waits are reported without looking at their id, so waitsForCristal
                    // keeps the answer of the first one.
                    if (++waits > 1)
                    {
                        report(line, where, "only the first waitForInput event of a line waits");
                        break;
                    }
                    waitsForCristal = checkInput(line, where, evt.value, owner);
                    break;
                case eDialogEventType.nextChapter:
                    // A written label is checked for its form only, not for whether that chapter
                    // is loaded. An empty value means the next chapter, which the last one does
                    // not have.
                    if (evt.value.Length > 0 && !isChapterLabel(evt.value))
                        report(line, where, $"the next chapter is a chapter uid such as ch2_the, or empty for the next one; not \"{evt.value}\"");
                    else if (evt.value.Length == 0) checkNotLastChapter(line, where, evt.type, chapter);
                    break;
                case eDialogEventType.select or eDialogEventType.chapterEnd:
                    checkNotLastChapter(line, where, evt.type, chapter);
                    break;
                case eDialogEventType.tutorialEnd or eDialogEventType.lastChapterVignettingOut:
                    report(line, where, $"the game does not run {evt.type} events: the line's later events would be skipped");
                    break;
            }
        }
        // Sound orders and media conditions are checked on lines only.
        if (isChoice) return;
        foreach (var problem in DbDialogMiniFormats.checkSoundOrders(line.snd)) report(line, "snd", problem);
        // A crystal wait reads its settings from the media conditions and leaves the media unchanged.
        if (!waitsForCristal)
            foreach (var problem in DbDialogMiniFormats.checkMediaConditions(line.assetCond)) report(line, "assetCond", problem);
    }

    /// <summary>
    /// Compares the trimmed text before "=" in each "&amp;" item, with case: "autoskip",
    /// "autoskip=1" and "x=2 &amp; autoskip" hold the key autoskip, while "x=autoskip" does not.
    /// Null or blank text holds no key.
    /// </summary>
    private static bool hasMediaCondition(string? assetCond, string key)
        => !string.IsNullOrWhiteSpace(assetCond) && assetCond.Split('&').Any(item => item.Split('=')[0].Trim() == key);

    // The last chapter refuses what would open the one after it: only the game end leaves it.
    private void checkNotLastChapter(DbDialogLine line, string where, eDialogEventType type, DbDialogChapter chapter)
    {
        if (chapter.chapterIndex.isLastChapter())
            report(line, where, $"chapter {(int)chapter.chapterIndex} is the last one: a {type} event has no next chapter to open (the game refuses it); only a gameEnd event leaves it");
    }

    /// <summary>Checks a wait and tells whether it is the crystal mini-game.</summary>
    private bool checkInput(DbDialogLine line, string where, string id, DbDialogSectionOwner? owner)
    {
        // The dictionary is asked first, so its entry decides the type even for an id that could
        // be deduced. Without a dictionary, each id takes the branch below.
        var input = userInputs?.find(id);
        if (input is null)
        {
            if (!id.StartsWith("cristal-", StringComparison.Ordinal) && Array.IndexOf(DeducedInputs, id) < 0)
            {
                var known = DeducedInputs.Concat(userInputs?.userInputs.Select(u => u.id) ?? []);
                report(line, where, $"no user input is named \"{id}\"; the game would wait for a light change", NameSuggester.Suggest(id, known));
                return false;
            }
            // A deducible id gets a temporary input typed from the id itself, so the switch below
            // treats both sources alike.
            input = new DialogUserInputsDictionary.UserInput { id = id };
            input.deduceType();
        }
        switch (input.type)
        {
            case eInputTypes.swipe or eInputTypes.touch or eInputTypes.long_touch:
                report(line, where, $"no input waiter handles the input type {input.type} (\"{id}\")");
                break;
            case eInputTypes.change_light:
                // While a ppo dialog runs the vignette gauge stays locked and never swaps, so the light state never changes.
                if (owner?.Kind == eDialogType.ppo)
                {
                    report(line, where, "a ppo dialog locks the light swap, so this change_light wait never ends; ask for the change of light in a ppf dialog, or let the player swap on the map");
                    break;
                }
                // This wait needs a full uid: a bare section number such as 2 passes
                // checkDestination but fails the "ch" test here.
                var destination = line.getDestination();
                if (destination is null || !destination.StartsWith("ch", StringComparison.Ordinal))
                    report(line, where, "a change_light wait needs a destination dialog uid (a dialog event such as ch1_the_ppo1_2): the next chapter scene starts there");
                break;
        }
        return input.type == eInputTypes.module_cristal;
    }

    private void checkDestination(DbDialogLine line, string where, string value, DbDialogSection section, DbDialogSectionOwner? owner)
    {
        // Without an owner there is no dialog in which to look up a section number, so nothing is
        // checked.
        if (owner is null) return;
        // A whole number means a section of the same dialog: "2" in a line of ppf 3 looks for
        // section 2 of ppf 3. "-1" parses too, so it is looked up as a number and not refused as a
        // uid.
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            var sections = owner.Chapter.findSectionsFiltered(owner.Kind, owner.TypeIndex, out _) ?? [];
            if (!sections.Any(s => s.sectionIndex == number))
                report(line, where, $"the destination {number} names no section of this dialog ({owner.Kind}" + (owner.TypeIndex is { } i ? " " + i : "") + ")");
            return;
        }
        if (!value.StartsWith("ch", StringComparison.Ordinal))
        {
            report(line, where, $"a destination is a section number or a dialog uid starting with \"ch\"; \"{value}\" leaves the dialog waiting forever");
            return;
        }
        // resolve can fail in two ways: with a reason when the uid cannot be read, or with no
        // reason and a null target when it reads well but names nothing.
        if (resolve(value, out var target, out var chapter, out var kind) is { } error)
        {
            report(line, where, error);
            return;
        }
        if (target is null)
        {
            report(line, where, $"the destination {value} names no section");
            return;
        }
        if (kind != eDialogType.specific && chapter != owner.Chapter.chapterIndex)
            report(line, where, $"the destination {value} is in another chapter; only a specific section may be");
    }

    /// <summary>Reads a full dialog uid as a launch does and finds its section; the reason when the uid cannot be read.</summary>
    private string? resolve(string uid, out DbDialogSection? section, out eChapter chapter, out eDialogType kind)
    {
        // The out values need defaults because the returns below can come before they are read
        // from the uid.
        section = null;
        chapter = eChapter.none;
        kind = eDialogType.ppf;
        eMainPerso perso;
        try
        {
            chapter = DbDialogUidHelper.extractChapterFromUid(uid);
            perso = DbDialogUidHelper.extractMainPersoFromUid(uid);
            kind = DbDialogUidHelper.extractDialogTypeFromUid(uid);
        }
        catch (FormatException ex)
        {
            return $"the destination {uid} is not a dialog uid: {ex.Message}";
        }
        // findSectionsFiltered throws for these two kinds, so they are turned away before the
        // lookup.
        if (kind is eDialogType.trans or eDialogType.cons_short_pp) return $"the destination {uid} is of the kind {kind}, which the lookups refuse";
        var match = KstRegExp.PpOrPrIdxFromUidRegExp.Match(uid);
        // A uid without a point index gets 0, which the lookup of annexe kinds ignores.
        var typeIndex = match.Success && int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var idx) ? idx : 0;
        var number = DbDialogUidHelper.extractSectionIdxFromUid(uid);
        // When the helper gives -1 for the section number, the uid leads to section 1 of its
        // dialog.
        if (number == -1) number = 1;
        var target = atlas.getChapter(perso, chapter);
        // A missing chapter or point leaves the section null and still returns no reason;
        // checkDestination then reports that the uid names no section.
        var sections = target?.findSectionsFiltered(kind, typeIndex, out _);
        section = sections?.FirstOrDefault(s => s.sectionIndex == number);
        return null;
    }

    /// <summary>
    /// The match must span the whole value, which has seven characters and a digit from 0 to 5 in
    /// third place: "ch2_the" passes, "ch6_the" and "ch2_the_ppf1" do not.
    /// </summary>
    private static bool isChapterLabel(string value)
        => KstRegExp.ChPersoFromUidRegExp.Match(value) is { Success: true } m && m.Length == value.Length && value.Length == 7 && value[2] is >= '0' and <= '5';

    private void checkNumbering(IReadOnlyList<DbDialogSection> sections, object owner, string what)
    {
        var numbers = sections.Select(s => s.sectionIndex).ToList();
        foreach (var twice in numbers.GroupBy(n => n).Where(g => g.Count() > 1))
            report(owner, "", $"{what}: section {twice.Key} is given {twice.Count()} times; the lookups find only the first");
        // Repeats are dropped before the search for gaps: 1, 2, 2, 4 gives one fault for the
        // double 2, then 1, 2, 4 is searched and 3 is missing.
        var distinct = numbers.Distinct().Order().ToList();
        // Counting up to the number of distinct values is enough: if 1 to n are all found among n
        // values, there is room for no other. The numbers 0 and 1 therefore report 2 as missing,
        // and an empty list reports nothing. Only the first gap is reported.
        for (var expected = 1; expected <= distinct.Count; expected++)
            if (!distinct.Contains(expected))
            {
                report(owner, "", $"{what} are numbered {string.Join(", ", distinct)}: sections run from 1 without gaps, and {expected} is missing");
                break;
            }
    }

    /// <summary>
    /// Registers the uid, or reports the clash on the later record and returns false. The first
    /// record keeps the uid, so a third use is traced back to it as well.
    /// </summary>
    private bool claim(string uid, object record)
    {
        if (_uids.TryAdd(uid, record)) return true;
        var (file, path) = places.of(_uids[uid]);
        report(record, "", $"duplicate uid {uid}; the first is at {file}: {(path.Length == 0 ? "(root)" : path)}, and lookups find only the first");
        return false;
    }

    private void report(object record, string field, string message, string? suggestion = null)
    {
        // An empty field name puts the fault on the record's own path. The record's text form, if
        // it has one, goes before the message.
        var (file, path) = places.of(record);
        var where = field.Length == 0 ? path : DbDialogJsonReader.child(path, field);
        var uid = record.ToString();
        faults.Add(new FieldDiagnostic(file, where, (string.IsNullOrEmpty(uid) ? "" : uid + ": ") + message, suggestion));
    }
}
