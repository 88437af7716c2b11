/*
 * Checks the shipped data files against one another and against the rules the game draws by,
 * without booting a game. Load reads an asset by its address and ShippedAtlas parses the dialog
 * database, both from the repository's content folder. The tests compare the consequence settings,
 * the chapter data and the generic flashes with what a draw or a dialog will look up, so a failure
 * here points to content that doesn't fit together.
 */
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Support;
using Kind = Kestrane.Game.Story.Consequences.UTBaseConsequence.eUTConsequence;

namespace Kestrane.Tests.Game.Story.Consequences;

/// <summary>The shipped consequence tuning and chapter data.</summary>
public sealed class ConsequenceContentTests
{
    /// <summary>
    /// Each call creates its own provider and loads at once, with no runtime to step. The cast
    /// throws if the address holds an asset of another type.
    /// </summary>
    private static T Load<T>(string address) => (T)DesktopAssets.Create(RepositoryContent.Folder)!.LoadNow(address)!;

    // The shipped dialog database, read with its user inputs.
    private static DbDialogAtlas ShippedAtlas()
    {
        var dialogs = Path.Combine(RepositoryContent.Folder, "dialogs");
        var inputs = DataAssetReader.Read<DialogUserInputsDictionary>(File.ReadAllText(Path.Combine(dialogs, "user_inputs.json")), "user_inputs.json");
        return DbDialogAtlasLoader.load(Path.Combine(dialogs, "atlas.json"), inputs).atlas;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EachChaptersBands_CoverEveryPointCountUpToTheLargest_ForEveryKindADrawCanIgnore(int chapter)
    {
        var infos = Load<UTConsequenceSettings>("settings/ut_consequences_ch" + chapter).consequencesInfos.consequencesInfos;
        // The top of the range comes from the data itself: the largest maxUT among the chapter's
        // bands, whatever their kind.
        var largest = infos.SelectMany(i => i.probabilities).Max(b => b.maxUT);

        Assert.All(infos, info =>
        {
            // Each kind needs a band that reaches the shared top, and its bands must hold every
            // count from 0 to that top, both ends included. With a top of 10, bands of 0 to 4 and
            // 6 to 10 would fail at 5.
            Assert.Contains(info.probabilities, b => b.maxUT == largest);
            Assert.All(Enumerable.Range(0, largest + 1), uts => Assert.Contains(info.probabilities, b => b.minUT <= uts && uts <= b.maxUT));
        });
        Assert.All(new[] { Kind.none, Kind.deadEnd, Kind.pp }, kind => Assert.Contains(infos, i => i.consequenceType == kind));
        Assert.Contains(Load<UTMainSettings>("settings/ut_main").utGainPerChapters, g => (int)g.chapter == chapter);
    }

    [Theory]
    [InlineData("ch0")]
    [InlineData("ch1")]
    [InlineData("ch2")]
    [InlineData("ch3")]
    [InlineData("ch4")]
    [InlineData("ch5")]
    public void EveryDeadEndAndPpfPosition_NamesASectionAndAPointOfTheDialogDatabase(string chapter)
    {
        var atlas = ShippedAtlas();
        var data = Load<ChapterData>("chapters/" + chapter + "_data");

        foreach (var (perso, zones, positions) in new[] { (eMainPerso.thesee, data.theseeDeadEndZones, data.theseePpfsLocalPositions), (eMainPerso.asterion, data.asterionDeadEndZones, data.asterionPpfsLocalPositions) })
        {
            var db = atlas.getChapter(perso, data.chapter)!;
            var deadEnds = zones.SelectMany(z => z.deadEnds).ToList();
            Assert.NotEmpty(deadEnds);
            // A dead end is tied to its flash by uid alone, so a renamed section breaks the link
            // without any compile error.
            Assert.All(deadEnds, d => Assert.Contains(db.annexes, a => a.uid == d.uid() && a.dialogType == eDialogType.cons_flash_deadend));
            // A dead end is drawn in the zone after the passive character's last ppo (chapter 1 has no ppo 2: its ppo 1 leads
            // to zone 3); the last ppo ends the chapter.
            var ppos = db.zones.Select(z => z.Ppo).OfType<DbDialogPassagePoint>().Select(p => p.ppIndex).Append(0).Distinct().Order().ToList();
            // The list above has ppo 0 even if the database doesn't, and its highest ppo is left
            // out here. With ppo 0, 1 and 2, the first two ask for zones 1 and 2; in chapter 1,
            // ppo 0 and 1 ask for zones 1 and 3.
            foreach (var ppo in ppos.Take(ppos.Count - 1))
            {
                var zone = data.chapter == eChapter.un && ppo == 1 ? 3 : ppo + 1;
                Assert.True(zones.Any(z => z.ppoZoneIndex == zone && z.deadEnds.Count > 0), $"{chapter} {perso}: no dead end in zone {zone}, after ppo {ppo}");
            }
            var ppfs = db.zones.SelectMany(z => z.ppfs).Select(p => p.uid).Order().ToList();
            // The sorted lists must be equal, so a ppf without a position, a position without a
            // ppf and a uid entered twice on one side all fail.
            Assert.Equal(ppfs, positions.Select(p => p.ppfUid).Order());
            // A ppf the passive character may lose tells it in a flash and in a long dialog.
            Assert.All(db.zones.SelectMany(z => z.ppfs), p => Assert.True(p.consFlashSection is not null && p.consLongSections.Count > 0, p.uid));
        }
    }

    /// <summary>
    /// Walks the enum from zero to cinq and adds one row for each character, so a chapter placed
    /// after cinq is covered only once the loop's end is moved.
    /// </summary>
    public static TheoryData<eChapter, eMainPerso> EveryChapterFile()
    {
        var rows = new TheoryData<eChapter, eMainPerso>();
        for (var c = eChapter.zero; c <= eChapter.cinq; c++)
        {
            rows.Add(c, eMainPerso.thesee);
            rows.Add(c, eMainPerso.asterion);
        }
        return rows;
    }

    // A generic flash plays its section index in the chapter being played, whichever chapter that is.
    [Theory]
    [MemberData(nameof(EveryChapterFile))]
    public void EveryGenericFlashSection_IsAFlashOfEveryChapter(eChapter chapter, eMainPerso perso)
    {
        var db = ShippedAtlas().getChapter(perso, chapter)!;
        var generic = Load<InterChapterData>("settings/inter_chapter").getGenericFlashSections(perso);

        Assert.NotEmpty(generic);
        // The match goes by sectionIndex, not uid, because one generic list serves all chapters. A
        // section without lines doesn't count.
        Assert.All(generic, g => Assert.Contains(db.annexes, a => a.dialogType == eDialogType.flash && a.sectionIndex == g.sectionIndex && a.lines.Length > 0));
    }

    [Theory]
    [MemberData(nameof(EveryChapterFile))]
    public void EveryPpf_TellsItsLossInAFlashAndALongDialog(eChapter chapter, eMainPerso perso)
    {
        var db = ShippedAtlas().getChapter(perso, chapter)!;

        var ppfs = db.zones.SelectMany(z => z.ppfs).ToList();
        // Assert.All passes on an empty list, so without this check a chapter read with no ppf at
        // all would go unnoticed.
        Assert.NotEmpty(ppfs);
        Assert.All(ppfs, p =>
        {
            Assert.True(p.consFlashSection is { lines.Length: > 0 }, p.uid + " has no flash");
            Assert.True(p.consLongSections.Count > 0 && p.consLongSections.All(s => s.lines.Length > 0), p.uid + " has no long dialog");
        });
    }
}
