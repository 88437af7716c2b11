/*
 * Loads the dialog database from the repository's content folder and checks that it is clean, that
 * named sections exist and that its lines use the features the dialog loop handles. Most tests go
 * through LoadSample, which reads the files directly and returns the atlas together with its
 * faults. The last test takes the other way in, through the asset system and its background
 * loading.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Dialog;

/// <summary>The dialog database shipped in the content folder.</summary>
public sealed class DbDialogSampleDatabaseTests
{
    private static readonly string Dialogs = Path.Combine(RepositoryContent.Folder, "dialogs");

    /// <summary>
    /// The user inputs are read first because the loader needs them as an argument. No media
    /// catalogue is passed here. Each call loads the files again, so tests do not share an atlas;
    /// the story chapter tests call it too.
    /// </summary>
    internal static DbDialogAtlasLoadResult LoadSample()
    {
        var inputs = DataAssetReader.Read<DialogUserInputsDictionary>(File.ReadAllText(Path.Combine(Dialogs, "user_inputs.json")), "user_inputs.json");
        return DbDialogAtlasLoader.load(Path.Combine(Dialogs, "atlas.json"), inputs);
    }

    [Fact]
    public void SampleDatabase_LoadsClean()
    {
        var result = LoadSample();
        // The formatted faults are the assert's message, so a failing run shows which entries are
        // wrong.
        Assert.True(result.isClean, FieldDiagnostic.Format(result.faults));
        // The order counts as well as the content: chapters must stand from zero to five in each
        // character's list.
        Assert.Equal(["ch0_the", "ch1_the", "ch2_the", "ch3_the", "ch4_the", "ch5_the"], result.atlas.theseeChapters.Select(c => c.uid));
        Assert.Equal(["ch0_ast", "ch1_ast", "ch2_ast", "ch3_ast", "ch4_ast", "ch5_ast"], result.atlas.asterionChapters.Select(c => c.uid));
    }

    /// <summary>
    /// For ppo, pr and the pp consequences the type index is part of the uid, as 3 in
    /// ch1_the_ppf3_cons_flash_pp_1. For kinds such as specific and transfo it leaves no trace
    /// there. A missing section shows up as a null uid in the failed comparison.
    /// </summary>
    [Theory]
    [InlineData(eMainPerso.thesee, eChapter.zero, eDialogType.specific, 0, 1, "ch0_the_specific_1")]
    [InlineData(eMainPerso.thesee, eChapter.un, eDialogType.specific, 1, 1, "ch1_the_specific_1")]
    [InlineData(eMainPerso.thesee, eChapter.zero, eDialogType.ppo, 0, 1, "ch0_the_ppo0_1")]
    [InlineData(eMainPerso.asterion, eChapter.zero, eDialogType.ppo, 0, 1, "ch0_ast_ppo0_1")]
    [InlineData(eMainPerso.thesee, eChapter.un, eDialogType.pr, 3, 2, "ch1_the_pr3_2")]
    [InlineData(eMainPerso.asterion, eChapter.un, eDialogType.pr, 3, 2, "ch1_ast_pr3_2")]
    [InlineData(eMainPerso.thesee, eChapter.un, eDialogType.transfo, 1, 1, "ch1_the_transfo_1")]
    [InlineData(eMainPerso.asterion, eChapter.un, eDialogType.transfo_reverse, 1, 1, "ch1_ast_transfo_reverse_1")]
    [InlineData(eMainPerso.asterion, eChapter.un, eDialogType.cons_bad_return, 1, 1, "ch1_ast_cons_bad_return_1")]
    [InlineData(eMainPerso.thesee, eChapter.un, eDialogType.cons_flash_pp, 3, 1, "ch1_the_ppf3_cons_flash_pp_1")]
    [InlineData(eMainPerso.asterion, eChapter.un, eDialogType.cons_long_pp, 2, 1, "ch1_ast_ppf2_cons_long_pp_1")]
    public void SectionsTheGameNames_Exist(eMainPerso perso, eChapter chapter, eDialogType kind, int typeIndex, int section, string uid)
        => Assert.Equal(uid, LoadSample().atlas.getSection(perso, chapter, kind, typeIndex, section)?.uid);

    [Fact]
    public void SampleDatabase_ExercisesTheLineLoop()
    {
        var atlas = LoadSample().atlas;
        var chapters = atlas.theseeChapters.Concat(atlas.asterionChapters).ToList();
        // Sections come from three places: the points of each zone, the reaction points and the
        // annexes. A zone's ppo is put before its ppfs.
        var sections = chapters.SelectMany(c => c.zones.SelectMany(z => z.ppfs.Prepend(z.Ppo!)).SelectMany(p => p.sections)
            .Concat(c.reactionPoints.SelectMany(r => r.sections)).Concat(c.annexes)).ToList();
        var lines = sections.SelectMany(s => s.lines).ToList();
        // Events on lines and on choices go into one set, so an event type counts as used wherever
        // it occurs.
        var events = lines.SelectMany(l => l.evts).Concat(sections.SelectMany(s => s.choices).SelectMany(c => c.evts)).Select(e => e.type).ToHashSet();

        Assert.Contains(sections, s => s.choices.Length == 2);
        Assert.Contains(lines, l => l.dialogCondition.StartsWith('#'));
        // Conditions with a leading "#" and those without are required separately, so the database
        // must hold at least one of each.
        Assert.Contains(lines, l => l.dialogCondition.Length > 0 && !l.dialogCondition.StartsWith('#'));
        Assert.Contains(lines, l => l.snd.Contains("playAmb=") && l.snd.Length > 0);
        Assert.Contains(lines, l => l.snd.Contains("stopAmb"));
        Assert.Contains(lines, l => l.assetCond.Contains("play="));
        // Each listed event type must occur at least once; other types may occur as well.
        Assert.All(new[] { eDialogEventType.dialog, eDialogEventType.waitForInput, eDialogEventType.item, eDialogEventType.mino,
            eDialogEventType.save_volatile_on, eDialogEventType.save_volatile_off, eDialogEventType.tutorialVignettingLocked,
            eDialogEventType.tutorialVignettingUnlocked, eDialogEventType.visited }, t => Assert.Contains(t, events));
        Assert.All(lines, l => Assert.False(string.IsNullOrWhiteSpace(l.textEn), l.uid + " has no English text"));

        foreach (var chapter in chapters)
        {
            Assert.Contains(chapter.zones, z => z.Ppo!.ppIndex == 0);
            Assert.Contains(chapter.zones, z => z.ppfs.Length > 0);
            // A pool must refer to the very sections of the chapter's annexes, not to copies with
            // the same index. An empty pool passes here, because Assert.All accepts an empty
            // collection.
            foreach (var pool in new[] { chapter.SurpriseEventPoolLow, chapter.SurpriseEventPoolMedium, chapter.SurpriseEventPoolHigh })
                Assert.All(pool.SurpSections, s => Assert.Same(s, chapter.annexes.First(a => a.dialogType == eDialogType.surp && a.sectionIndex == s.sectionIndex)));
        }
        // The visited timeline of ppf1 holds one section, and it must be the same object as
        // section 3 of that point.
        var visited = atlas.getPp(eChapter.un, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppf, 1)!.visitedTimeline!;
        Assert.Same(atlas.getSection(eMainPerso.thesee, eChapter.un, eDialogType.ppf, 1, 3), Assert.Single(visited.sections));
        Assert.NotEmpty(atlas.getChapter(eMainPerso.thesee, eChapter.un)!.reactionPoints);
    }

    [Fact]
    public void AssetSystem_LoadsTheDatabaseOffTheFrame_WithItsUserInputs()
    {
        using var rt = TestRuntime.Start();
        var assets = new AssetSystem(AssetCatalog.Load(Path.Combine(RepositoryContent.Folder, "catalog.json"), RepositoryContent.Folder));
        // Both loaders are registered before the load is requested.
        assets.RegisterLoader(new DataAssetLoader([Kestrane.Game.GameAssembly.Assembly]));
        assets.RegisterLoader(new DbDialogAtlasAssetLoader());
        using var log = new LogRecorder();
        var handle = assets.LoadAssetAsync<DbDialogAtlas>("dialogs/atlas");
        // Straight after the request the handle must still be open; a load that finished inside
        // the call would fail here.
        Assert.False(handle.IsDone);
        // The runtime is stepped until the background work has completed the handle, and only then
        // are its status and result read.
        rt.StepUntilBackground(() => handle.IsDone);
        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        // Six chapters for each of the two characters make 12.
        Assert.Equal(12, handle.Result!.theseeChapters.Length + handle.Result.asterionChapters.Length);
        Assert.Empty(log.Errors);
    }
}
