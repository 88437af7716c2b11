/*
 * Checks how a dialog atlas, a root JSON naming chapter files, is loaded and validated. Load
 * writes one small valid chapter to a temporary folder, optionally damaged by a mutation, and runs
 * the loader on it. Faults in chapters are collected in the result with their file and JSON path
 * while the sound records still load; an unusable root throws instead. The last test runs the same
 * loader behind the asset system, where faults turn into log entries and a bad root into a failed
 * handle.
 */
using System.Text.Json.Nodes;
using Kestrane.Game.Dialog;
using Kestrane.Game.State;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DbDialogAtlasLoaderTests : IDisposable
{
    /// <summary>
    /// The smallest chapter the tests need: one zone with a ppo of two sections, one ppf and one
    /// back annexe. It must stay free of faults, since each fault case expects its own mutation to
    /// be the only cause. The helpers and the expected paths address records by position, so moving
    /// or adding records here shifts both.
    /// </summary>
    private const string BaseChapter = """
    {
      "chapterIndex": "zero", "chapterPerso": "thesee",
      "zones": [
        { "ppo": { "ppIndex": 0, "sections": [
            { "sectionIndex": 1, "lines": [
              { "character": "thesee", "text": "Un", "textEn": "One", "asset": "map" },
              { "character": "thesee", "text": "Deux", "asset": "map" } ] },
            { "sectionIndex": 2, "lines": [ { "character": "ariane", "text": "Trois", "asset": "map" } ] } ] },
          "ppfs": [ { "ppIndex": 1, "sections": [ { "sectionIndex": 1, "lines": [ { "character": "thesee", "text": "Quatre" } ] } ] } ] }
      ],
      "annexes": [ { "dialogType": "back", "sectionIndex": 1, "lines": [ { "character": "thesee", "text": "Cinq" } ] } ]
    }
    """;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// These helpers return the live nodes of the parsed document, so assigning to them edits the
    /// chapter that Load is about to write. They reach into the first zone only, and Ppf into its
    /// first point.
    /// </summary>
    private static JsonObject Ppo(JsonObject d) => d["zones"]![0]!["ppo"]!.AsObject();
    private static JsonObject Ppf(JsonObject d) => d["zones"]![0]!["ppfs"]![0]!.AsObject();
    private static JsonObject Line(JsonObject d, int section = 0, int line = 0) => Ppo(d)["sections"]![section]!["lines"]![line]!.AsObject();
    /// <summary>
    /// Keeps the order of the arguments, which matters because the position of an event is part of
    /// the reported path, as in evts[1].
    /// </summary>
    private static JsonArray Events(params (string Type, string Value)[] evts) => [.. evts.Select(e => (JsonNode)new JsonObject { ["type"] = e.Type, ["value"] = e.Value })];

    /// <summary>
    /// Parses the base text anew on each call, so a mutation cannot leak into another load. The
    /// chapter is always written as ch0_the.json, even when a mutation changes its chapterIndex to
    /// "cinq"; those cases still expect a single fault, so the file name is not held against the
    /// index. Tests that need other files call this first and then overwrite the atlas or add to
    /// the folder.
    /// </summary>
    private DbDialogAtlasLoadResult Load(Action<JsonObject>? mutate = null, DialogUserInputsDictionary? inputs = null)
    {
        var chapter = JsonNode.Parse(BaseChapter)!.AsObject();
        mutate?.Invoke(chapter);
        Directory.CreateDirectory(_dir.Combine("dialogs"));
        File.WriteAllText(_dir.Combine("dialogs", "ch0_the.json"), chapter.ToJsonString());
        File.WriteAllText(_dir.Combine("dialogs", "atlas.json"), """{ "format": 1, "theseeChapters": ["ch0_the.json"], "asterionChapters": [] }""");
        return DbDialogAtlasLoader.load(_dir.Combine("dialogs", "atlas.json"), inputs);
    }

    [Fact]
    public void CleanFixture_LoadsWithGeneratedUidsAndPositions()
    {
        var result = Load();
        Assert.True(result.isClean, FieldDiagnostic.Format(result.faults));
        var chapter = Assert.Single(result.atlas.theseeChapters);
        Assert.Equal("ch0_the", chapter.uid);
        var ppo = chapter.zones[0].Ppo!;
        Assert.Equal(("ch0_the_ppo0", "ppo0"), (ppo.uid, chapter.zones[0].ppoUid));
        // A uid is built from the chapter, the point, the section number and the line position.
        // The second line of section 1 in ppo 0 is therefore ch0_the_ppo0_1_1: sections are
        // numbered from 1 by the data, lines from 0 by their place.
        Assert.Equal(["ch0_the_ppo0_1_0", "ch0_the_ppo0_1_1"], ppo.sections[0].lines.Select(l => l.uid));
        Assert.Equal([0, 1], ppo.sections[0].lines.Select(l => l.lineIndex));
        // The second line has no textEn in the source and still loads without a fault.
        Assert.Equal(("One", ""), (ppo.sections[0].lines[0].textEn, ppo.sections[0].lines[1].textEn));
        Assert.Equal("ch0_the_ppf1_1", chapter.zones[0].ppfs[0].sections[0].uid);
        Assert.Equal("ch0_the_back_1_0", chapter.annexes[0].lines[0].uid);
        // The chapter text defines no pools, yet all three exist after loading, each with its own
        // priority.
        Assert.Equal([eSurpriseEventPriority.LOW, eSurpriseEventPriority.MEDIUM, eSurpriseEventPriority.HIGH],
            new[] { chapter.SurpriseEventPoolLow, chapter.SurpriseEventPoolMedium, chapter.SurpriseEventPoolHigh }.Select(p => p.Priority));
    }

    /// <summary>
    /// Each row holds a name, a mutation, the exact JSON path of the fault and a fragment of its
    /// message. The path points at the narrowest record to blame: a misspelt event type ends in
    /// evts[0].type, while a known type with a bad value stops at evts[0]. A duplicate is reported
    /// on the later record and its message names the first. For a gap in numbering, sections 1 and
    /// 3, the path is the point itself, as no single section is at fault.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string, string> FaultCases => new()
    {
        { "unknown event type", d => Line(d)["evts"] = Events(("itme", "key")),
            "zones[0].ppo.sections[0].lines[0].evts[0].type", "\"itme\" is not a eDialogEventType" },
        { "misspelt field", d => Line(d)["dialogCondtion"] = "a",
            "zones[0].ppo.sections[0].lines[0].dialogCondtion", "has no field \"dialogCondtion\"" },
        { "unknown input name", d => Line(d)["evts"] = Events(("waitForInput", "move_avatr")),
            "zones[0].ppo.sections[0].lines[0].evts[0]", "no user input is named \"move_avatr\"" },
        { "input no waiter handles", d => Line(d)["evts"] = Events(("waitForInput", "poke")),
            "zones[0].ppo.sections[0].lines[0].evts[0]", "no input waiter handles the input type touch" },
        { "light wait without destination", d => Ppf(d)["sections"]![0]!["lines"]![0]!["evts"] = Events(("waitForInput", "change_light")),
            "zones[0].ppfs[0].sections[0].lines[0].evts[0]", "a change_light wait needs a destination dialog uid" },
        { "light wait in a ppo dialog", d => Line(d)["evts"] = Events(("waitForInput", "change_light"), ("dialog", "ch0_the_ppf1_1")),
            "zones[0].ppo.sections[0].lines[0].evts[0]", "a ppo dialog locks the light swap, so this change_light wait never ends" },
        { "light wait by a user input name in a ppo dialog", d => Line(d, 0, 1)["evts"] = Events(("waitForInput", "dusk"), ("dialog", "ch0_the_ppf1_1")),
            "zones[0].ppo.sections[0].lines[1].evts[0]", "a ppo dialog locks the light swap" },
        { "section number names no section", d => Line(d)["evts"] = Events(("dialog", "3")),
            "zones[0].ppo.sections[0].lines[0].evts[0]", "the destination 3 names no section of this dialog (ppo 0)" },
        { "uid names no section", d => Line(d)["evts"] = Events(("dialog", "ch0_the_ppf1_2")),
            "zones[0].ppo.sections[0].lines[0].evts[0]", "the destination ch0_the_ppf1_2 names no section" },
        { "destination of another chapter", d => Line(d)["evts"] = Events(("dialog", "ch1_the_ppo0_1")),
            "zones[0].ppo.sections[0].lines[0].evts[0]", "names no section" },
        { "destination neither number nor uid", d => Line(d)["evts"] = Events(("dialog", "later")),
            "zones[0].ppo.sections[0].lines[0].evts[0]", "leaves the dialog waiting forever" },
        { "unreadable destination uid", d => Line(d)["evts"] = Events(("dialog", "chapter2")),
            "zones[0].ppo.sections[0].lines[0].evts[0]", "is not a dialog uid" },
        { "empty condition term", d => Line(d)["dialogCondition"] = "a&&b",
            "zones[0].ppo.sections[0].lines[0].dialogCondition", "an empty term around \"&\"" },
        { "mino share not a number", d => Line(d)["dialogCondition"] = "#mino_the>half",
            "zones[0].ppo.sections[0].lines[0].dialogCondition", "\"half\" is not a number" },
        { "unknown sound order", d => Line(d)["snd"] = "play=a&plya=b",
            "zones[0].ppo.sections[0].lines[0].snd", "unknown sound order \"plya\" (did you mean \"play\"?)" },
        { "unknown media condition", d => Line(d)["assetCond"] = "t=1&loop=2",
            "zones[0].ppo.sections[0].lines[0].assetCond", "unknown media condition \"loop\"" },
        { "media delay not a number", d => Line(d)["assetCond"] = "t=soon",
            "zones[0].ppo.sections[0].lines[0].assetCond", "\"t\" needs a number of seconds" },
        { "duplicate point index", d => d["zones"]![0]!["ppfs"]!.AsArray().Add(JsonNode.Parse(Ppf(d).ToJsonString())),
            "zones[0].ppfs[1]", "duplicate uid ch0_the_ppf1; the first is at dialogs/ch0_the.json: zones[0].ppfs[0]" },
        { "negative point index", d => Ppf(d)["ppIndex"] = -1,
            "zones[0].ppfs[0].ppIndex", "-1 cannot be written in a uid" },
        { "ppf index the consequence actions cannot read", d =>
            {
                // Two edits are needed, because the two-digit index matters only together with a
                // flash section: the consequence actions read one digit after "ppf", and 12 has
                // two. The fault is therefore placed on consFlashSection and not on ppIndex.
                Ppf(d)["ppIndex"] = 12;
                Ppf(d)["consFlashSection"] = JsonNode.Parse("""{ "sectionIndex": 1, "lines": [ { "character": "asterion", "text": "Six" } ] }""");
            },
            "zones[0].ppfs[0].consFlashSection", "one digit after \"ppf\"" },
        { "uid other than the grammar's", d => Ppo(d)["uid"] = "ch0_the_ppo5",
            "zones[0].ppo.uid", "the uid of this record is ch0_the_ppo0, not ch0_the_ppo5" },
        { "gap in section numbers", d => Ppo(d)["sections"]![1]!["sectionIndex"] = 3,
            "zones[0].ppo", "ch0_the_ppo0 sections are numbered 1, 3: sections run from 1 without gaps, and 2 is missing" },
        { "one choice", d => Ppo(d)["sections"]![0]!["choices"] = JsonNode.Parse("""[ { "character": "thesee", "text": "Oui" } ]"""),
            "zones[0].ppo.sections[0].choices", "a section has no choices or two" },
        { "destination ignored before choices", d =>
            {
                // Two choices are a valid number, so the count check stays quiet and the event
                // below is the only fault.
                Ppo(d)["sections"]![1]!["choices"] = JsonNode.Parse("""[ { "character": "thesee", "text": "Oui" }, { "character": "thesee", "text": "Non" } ]""");
                // Section 1 exists, so the destination itself resolves. It is refused because the
                // section ends in choices, which decide where the dialog goes.
                Ppo(d)["sections"]![1]!["lines"]![0]!["evts"] = Events(("dialog", "1"));
            },
            "zones[0].ppo.sections[1].lines[0].evts[0]", "this destination is never followed" },
        { "annexe of a refused kind", d => d["annexes"]![0]!["dialogType"] = "trans",
            "annexes[0].dialogType", "the lookups refuse the kind trans" },
        { "pool section that is no surp annexe", d => d["surpriseEventPoolLow"] = JsonNode.Parse("[1]"),
            "surpriseEventPoolLow[0]", "ch0_the has no surp annexe 1" },
        { "timeline section the point does not have", d => Ppo(d)["visitedTimeline"] = JsonNode.Parse("""{ "sections": [2, 4] }"""),
            "zones[0].ppo.visitedTimeline.sections[1]", "ch0_the_ppo0 has no section 4" },
        { "zone without ppo", d => d["zones"]!.AsArray().Add(JsonNode.Parse("""{ "ppfs": [] }""")),
            "zones[1].ppo", "every zone needs its ppo" },
        { "next chapter that is no chapter", d => Line(d)["evts"] = Events(("nextChapter", "chapter 2")),
            "zones[0].ppo.sections[0].lines[0].evts[0]", "the next chapter is a chapter uid" },
        { "tutorial end event", d => Line(d, 0, 1)["evts"] = Events(("item", "key"), ("tutorialEnd", "")),
            "zones[0].ppo.sections[0].lines[1].evts[1]", "the game does not run tutorialEnd events" },
        { "last chapter vignetting out event", d => Ppf(d)["sections"]![0]!["lines"]![0]!["evts"] = Events(("lastChapterVignettingOut", "")),
            "zones[0].ppfs[0].sections[0].lines[0].evts[0]", "the game does not run lastChapterVignettingOut events" },
        { "chapter selection in the last chapter", d => { d["chapterIndex"] = "cinq"; Ppo(d)["sections"]![0]!["choices"] = JsonNode.Parse(
                """[ { "character": "thesee", "text": "Oui" }, { "character": "thesee", "text": "Non", "evts": [ { "type": "select" } ] } ]"""); },
            "zones[0].ppo.sections[0].choices[1].evts[0]", "chapter 5 is the last one: a select event has no next chapter to open" },
        { "chapter end in the last chapter", d => { d["chapterIndex"] = "cinq"; Line(d)["evts"] = Events(("chapterEnd", "")); },
            "zones[0].ppo.sections[0].lines[0].evts[0]", "chapter 5 is the last one: a chapterEnd event" },
        { "next chapter from the last chapter", d => { d["chapterIndex"] = "cinq"; Line(d)["evts"] = Events(("nextChapter", "")); },
            "zones[0].ppo.sections[0].lines[0].evts[0]", "chapter 5 is the last one: a nextChapter event" },
        { "auto-skip after the first line of a flash annexe", d => d["annexes"]!.AsArray().Add(JsonNode.Parse("""
                { "dialogType": "cons_flash_deadend", "sectionIndex": 1, "lines": [
                  { "character": "thesee", "text": "Six", "assetCond": "autoskip=3" },
                  { "character": "thesee", "text": "Sept", "assetCond": "t=1&autoskip=3" } ] }
                """)),
            "annexes[1].lines[1].assetCond", "only its first line may auto-skip" },
        { "auto-skip after the first line of a point's flash", d => Ppf(d)["consFlashSection"] = JsonNode.Parse("""
                { "sectionIndex": 1, "lines": [
                  { "character": "thesee", "text": "Six", "assetCond": "autoskip=3" },
                  { "character": "thesee", "text": "Sept", "assetCond": "autoskip=default" } ] }
                """),
            "zones[0].ppfs[0].consFlashSection.lines[1].assetCond", "only its first line may auto-skip" },
    };

    [Theory]
    [MemberData(nameof(FaultCases))]
    public void Fault_IsReportedWithFileAndRecordPath(string name, Action<JsonObject> mutate, string path, string message)
    {
        // Both names must be known, or the name check would fail first and hide the later ones.
        // "poke" leads to the touch type, which no waiter handles; "dusk" shows that a light wait
        // is recognized by the type of the input, not only by the name change_light.
        var inputs = new DialogUserInputsDictionary { userInputs = [new() { id = "poke", type = eInputTypes.touch }, new() { id = "dusk", type = eInputTypes.change_light }] };
        var result = Load(mutate, inputs);
        // Demands exactly one fault, so a check that reports the same mistake twice, or trips over
        // its consequences, fails here too.
        var fault = Assert.Single(result.faults);
        // A plain condition with its own message, so a failure prints the case name and the whole
        // fault.
        Assert.True(fault.SourcePath == "dialogs/ch0_the.json" && fault.JsonPath == path && fault.ToString().Contains(message, StringComparison.Ordinal),
            $"{name}: {fault}");
    }

    [Fact]
    public void BadRecords_AreReported_AndTheirNeighboursLoad()
    {
        // Four edits with different outcomes. An unknown character is reported but its line stays;
        // an unknown event is dropped while the next event of the same line is kept; a ppf without
        // its index is dropped whole; the ppf added after it loads as usual.
        var result = Load(d =>
        {
            Line(d, 0, 0)["character"] = "minotaure";
            Line(d, 0, 1)["evts"] = Events(("itme", "a"), ("item", "b"));
            Ppf(d).Remove("ppIndex");
            d["zones"]![0]!["ppfs"]!.AsArray().Add(JsonNode.Parse("""{ "ppIndex": 2, "sections": [ { "sectionIndex": 1, "lines": [ { "character": "thesee", "text": "Sept" } ] } ] }"""));
        });
        // The order is checked as well: faults follow the document, with the ppo ahead of the
        // ppfs. The missing index counts twice, once for the field and once for the record that
        // cannot be built without it.
        Assert.Equal(
            ["zones[0].ppo.sections[0].lines[0].character", "zones[0].ppo.sections[0].lines[1].evts[0].type",
             "zones[0].ppfs[0].ppIndex", "zones[0].ppfs[0]"],
            result.faults.Select(f => f.JsonPath));
        var chapter = result.atlas.theseeChapters[0];
        var lines = chapter.zones[0].Ppo!.sections[0].lines;
        Assert.Equal(["Un", "Deux"], lines.Select(l => l.text));
        Assert.Equal([new DbDialogEvent(eDialogEventType.item, "b")], lines[1].evts);
        Assert.Equal(["ch0_the_ppf2"], chapter.zones[0].ppfs.Select(p => p.uid));
        Assert.Equal("Cinq", chapter.annexes[0].lines[0].text);
    }

    [Fact]
    public void UnreadableChapterDocument_IsReportedInTheRoot_AndOtherChaptersLoad()
    {
        // Called for the files it leaves on disk, chiefly the valid ch0_the.json; its result is
        // not used.
        Load();
        File.WriteAllText(_dir.Combine("dialogs", "ch0_ast.json"), "{ \"chapterIndex\": ");
        // Each list mixes failures: ch1_the.json does not exist, ../outside.json leaves the
        // folder, ch0_ast.json is cut off in mid-object and ch0_the.json already stands in the
        // first list. Only the first entry can load.
        File.WriteAllText(_dir.Combine("dialogs", "atlas.json"),
            """{ "format": 1, "theseeChapters": ["ch0_the.json", "ch1_the.json", "../outside.json"], "asterionChapters": ["ch0_ast.json", "ch0_the.json"] }""");
        var result = DbDialogAtlasLoader.load(_dir.Combine("dialogs", "atlas.json"));
        Assert.Equal(["theseeChapters[1]", "theseeChapters[2]", "asterionChapters[0]", "asterionChapters[1]"], result.faults.Select(f => f.JsonPath));
        // A chapter that yields no document is blamed on the entry that lists it, so the faults
        // name the root file and not the chapter file.
        Assert.All(result.faults, f => Assert.Equal("dialogs/atlas.json", f.SourcePath));
        Assert.Contains("lies outside the dialogs folder", result.faults[1].Message);
        Assert.Contains("listed twice", result.faults[3].Message);
        Assert.Equal(["ch0_the"], result.atlas.theseeChapters.Select(c => c.uid));
        Assert.Empty(result.atlas.asterionChapters);
    }

    [Fact]
    public void ChapterListedUnderTheOtherCharacter_IsReported()
    {
        Load();
        // The root leaves out theseeChapters, which is accepted without a fault. The chapter is
        // readable but its chapterPerso is thesee, so the mismatch is reported inside the chapter
        // file, unlike a broken or repeated entry.
        File.WriteAllText(_dir.Combine("dialogs", "atlas.json"), """{ "format": 1, "asterionChapters": ["ch0_the.json"] }""");
        var fault = Assert.Single(DbDialogAtlasLoader.load(_dir.Combine("dialogs", "atlas.json")).faults);
        Assert.Equal(("dialogs/ch0_the.json", "chapterPerso"), (fault.SourcePath, fault.JsonPath));
    }

    /// <summary>
    /// Without a usable root there is nothing to return, so the loader throws instead of collecting
    /// a fault. A missing format is refused just like a wrong one, and malformed JSON comes out as
    /// the same exception type.
    /// </summary>
    [Theory]
    [InlineData("""{ "theseeChapters": [] }""", "\"format\" must be 1")]
    [InlineData("""{ "format": 2 }""", "\"format\" must be 1")]
    [InlineData("""[1]""", "must be an object")]
    [InlineData("""{ "format": 1,""", "")]
    public void UnreadableRoot_FailsTheLoad(string root, string message)
    {
        Directory.CreateDirectory(_dir.Combine("dialogs"));
        File.WriteAllText(_dir.Combine("dialogs", "atlas.json"), root);
        var ex = Assert.Throws<InvalidDataException>(() => DbDialogAtlasLoader.load(_dir.Combine("dialogs", "atlas.json")));
        Assert.Contains(message, ex.Message);
        // A root that does not exist keeps its own exception type, so callers can tell it from one
        // with bad content.
        Assert.Throws<FileNotFoundException>(() => DbDialogAtlasLoader.load(_dir.Combine("dialogs", "none.json")));
    }

    [Fact]
    public void AssetLoad_LogsEachFault_AndGivesTheDatabase()
    {
        // Writes a chapter with one known fault to disk; the asset system below reads those files
        // again by itself.
        Load(d => Line(d)["snd"] = "plya=a");
        File.WriteAllText(_dir.Combine("catalog.json"), """{ "version": 1, "assets": [ { "address": "dialogs/atlas", "path": "dialogs/atlas.json", "kind": "dialogs" } ] }""");
        using var rt = TestRuntime.Start();
        var assets = new AssetSystem(AssetCatalog.Load(_dir.Combine("catalog.json"), _dir.Path));
        assets.RegisterLoader(new DbDialogAtlasAssetLoader());
        // Opened just before the request, so the counts below cover this load alone: one error for
        // the fault and one warning with the total.
        using var log = new LogRecorder();
        var handle = assets.LoadAssetAsync<DbDialogAtlas>("dialogs/atlas");
        // Steps the runtime until the handle is done; the result must not be read earlier. The
        // faulty chapter is still delivered, as a fault in a record does not fail the asset.
        rt.StepUntilBackground(() => handle.IsDone);
        Assert.Equal("ch0_the", Assert.Single(handle.Result!.theseeChapters).uid);
        Assert.Contains("dialogs/ch0_the.json: zones[0].ppo.sections[0].lines[0].snd", Assert.Single(log.Errors).Message);
        Assert.Contains("1 fault", Assert.Single(log.Warnings).Message);

        // The new root has no format, which makes the loader throw. The first handle is released
        // and unused assets are unloaded before the second request, so that it reads the changed
        // file rather than the atlas already loaded.
        File.WriteAllText(_dir.Combine("dialogs", "atlas.json"), "{}");
        assets.Release(handle);
        assets.UnloadUnusedAssets();
        var failed = assets.LoadAssetAsync<DbDialogAtlas>("dialogs/atlas");
        rt.StepUntilBackground(() => failed.IsDone);
        // The exception does not reach the caller; it shows only as the status of the handle.
        Assert.Equal(AssetStatus.Failed, failed.Status);
    }
}
