/*
 * Checks that chapters two to four of both characters hold the dialogs the game launches in them.
 * The test loads the shipped database through LoadSample and compares one chapter at a time with
 * the point and crystal tables of KstAchievements and with LaunchedKinds. Points and Lines flatten
 * a chapter so that these checks can search it.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.Serialization;

namespace Kestrane.Tests.Game.Dialog;

/// <summary>The story chapters of the shipped database hold what the game launches in them.</summary>
public sealed class DbDialogStoryChaptersTests
{
    // The annexe kinds a chapter after the tutorial launches.
    private static readonly eDialogType[] LaunchedKinds =
    [
        eDialogType.still, eDialogType.walk, eDialogType.destr, eDialogType.back, eDialogType.surp,
        eDialogType.cons_flash_deadend, eDialogType.cons_flash_bad, eDialogType.cons_short_deadend, eDialogType.cons_short_bad,
        eDialogType.cons_long_none, eDialogType.cons_long_deadend, eDialogType.cons_long_bad, eDialogType.flash,
        eDialogType.transfo, eDialogType.transfo_reverse, eDialogType.cons_bad_return, eDialogType.quit,
    ];

    /// <summary>
    /// Gives the ppo of a zone before its ppfs. A zone without a ppo would put a null into the
    /// sequence and break the callers.
    /// </summary>
    private static IEnumerable<DbDialogPassagePoint> Points(DbDialogChapter chapter) => chapter.zones.SelectMany(z => z.ppfs.Prepend(z.Ppo!));

    private static IEnumerable<DbDialogLine> Lines(DbDialogPassagePoint point) => point.sections.SelectMany(s => s.lines);

    [Theory]
    [InlineData(eMainPerso.thesee, eChapter.deux)]
    [InlineData(eMainPerso.asterion, eChapter.deux)]
    [InlineData(eMainPerso.thesee, eChapter.trois)]
    [InlineData(eMainPerso.asterion, eChapter.trois)]
    [InlineData(eMainPerso.thesee, eChapter.quatre)]
    [InlineData(eMainPerso.asterion, eChapter.quatre)]
    public void StoryChapter_HoldsItsEntry_ItsPoints_ItsCrystals_ItsEnd_AndEveryAnnexeKind(eMainPerso perso, eChapter index)
    {
        var result = DbDialogSampleDatabaseTests.LoadSample();
        Assert.True(result.isClean, FieldDiagnostic.Format(result.faults));
        // Fails with the character and chapter in the message instead of a null reference further
        // down.
        var chapter = result.atlas.getChapter(perso, index) ?? throw new Xunit.Sdk.XunitException($"no {perso} chapter {index}");
        var label = chapter.uid;
        Assert.NotNull(result.atlas.getSection(perso, index, eDialogType.ppo, 0, 1));

        // Every point the exploration table lists has its first-visit dialog.
        var points = Points(chapter).ToDictionary(p => p.uid);
        // The underscore after the label limits the match to this chapter's own points. A point
        // passes only if it exists and has a section numbered 1.
        foreach (var uid in KstAchievements.AllPp.Where(u => u.StartsWith(label + "_", StringComparison.Ordinal)))
            Assert.True(points.TryGetValue(uid, out var p) && p.sections.Any(s => s.sectionIndex == 1), uid + " has no first-visit dialog");

        // A crystal game waits at each point the crystal table lists.
        foreach (var uid in KstAchievements.AllCrystalPp.Where(u => u.StartsWith(label + "_", StringComparison.Ordinal)))
            Assert.Contains(Lines(points[uid]), l => l.assetCond.StartsWith("cristal=", StringComparison.Ordinal)
                && l.evts.Any(e => e.type == eDialogEventType.waitForInput && e.value.StartsWith("cristal-", StringComparison.Ordinal)));

        // The last ppo ends the chapter.
        var last = chapter.zones.Select(z => z.Ppo!).MaxBy(p => p.ppIndex)!;
        // The last ppo is the one with the highest ppIndex, whatever the order of the zones; one
        // line with the event is enough.
        Assert.Contains(Lines(last), l => l.hasEventOfType(eDialogEventType.chapterEnd));

        // Each launched kind is there, numbered 1..N; the surprise pools draw from the chapter's own surprises.
        foreach (var kind in LaunchedKinds)
        {
            // Sorted numbers are compared with 1..N, so file order is free but gaps and duplicates
            // fail: 1, 2, 2 is not 1, 2, 3.
            var numbers = chapter.annexes.Where(a => a.dialogType == kind).Select(a => a.sectionIndex).Order().ToArray();
            // Needed before the comparison, because an absent kind would give two empty sequences,
            // which are equal.
            Assert.True(numbers.Length > 0, $"{label} has no {kind} section");
            Assert.Equal(Enumerable.Range(1, numbers.Length), numbers);
        }
        foreach (var pool in new[] { chapter.SurpriseEventPoolLow, chapter.SurpriseEventPoolMedium, chapter.SurpriseEventPoolHigh })
            Assert.NotEmpty(pool.SurpSections);
    }
}
