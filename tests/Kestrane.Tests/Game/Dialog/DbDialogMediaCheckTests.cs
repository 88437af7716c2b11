using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Media;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Dialog;

// Every medium a dialog line names must be in its chapter's media catalogue, or the load warns with the file and the line.
public sealed class DbDialogMediaCheckTests
{
    private static readonly string Dialogs = Path.Combine(RepositoryContent.Folder, "dialogs");

    private static DbDialogAtlasLoadResult Load(Func<string, DialogMediaChapterAtlas?> catalogueOf)
    {
        var inputs = DataAssetReader.Read<DialogUserInputsDictionary>(File.ReadAllText(Path.Combine(Dialogs, "user_inputs.json")), "user_inputs.json");
        return DbDialogAtlasLoader.load(Path.Combine(Dialogs, "atlas.json"), inputs, RepositoryContent.Folder, catalogueOf);
    }

    private static DialogMediaChapterAtlas Shipped(string chapter)
        => (DialogMediaChapterAtlas)DesktopAssets.Create(RepositoryContent.Folder)!.LoadNow(DbDialogAtlasAssetLoader.MediaCataloguePrefix + chapter);

    [Fact]
    public void TheShippedLines_NameOnlyMediaOfTheirChaptersCatalogues_EachOfItsOwnWithItsFallback()
    {
        var result = Load(Shipped);

        Assert.Empty(result.warnings);
        Assert.True(result.isClean, FieldDiagnostic.Format(result.faults));
        var day = Shipped("ch1_the");
        var night = Shipped("ch1_ast");
        Assert.NotSame(day, night);
        Assert.Equal("ch1_ast", night.chapterId);
        Assert.NotNull(day.fallbackSprite);
        Assert.NotSame(day.fallbackSprite, night.fallbackSprite);
    }

    [Fact]
    public void ALineNamingAMediumItsCatalogueLacks_IsAWarningNamingTheFileAndTheLine()
    {
        var result = Load(chapter =>
        {
            var catalogue = Shipped(chapter);
            foreach (var entry in catalogue.dictionary) entry.ppMedias.RemoveAll(m => m.mediaName == "ch1_the_ill_town");
            return catalogue;
        });

        // One warning for each line naming it: the first visit's line and the line of the return from Asterion's ribbon.
        Assert.Collection(result.warnings,
            w => AssertWarning(w, "ch1_the_ppo0_1"),
            w => AssertWarning(w, "ch1_the_ppo0_2"));
        Assert.True(result.isClean);
    }

    // A video takes no animation order: given on its line, or on a "same" line after it, the order would wait for a later
    // animation and act there.
    [Fact]
    public void AnimationOrdersOnLinesShowingAVideo_AreFaultsNamingTheLineAndTheOrder()
    {
        var result = Load(chapter =>
        {
            var catalogue = Shipped(chapter);
            foreach (var media in catalogue.dictionary.SelectMany(e => e.ppMedias).Where(m => m.mediaName == "ch0_the_anim_dusk"))
                media.mediaType = DialogMediaChapterAtlas.eMediaType.Video;
            return catalogue;
        });

        Assert.Collection(result.faults.Select(f => (f.SourcePath, f.JsonPath.EndsWith(".assetCond", StringComparison.Ordinal), f.Message)),
            f => Assert.Equal(("dialogs/ch0_the.json", true, "line ch0_the_ppo2_1_0 shows the video 'ch0_the_anim_dusk' and gives it the animation order \"play\", which a video does not take; it would act on a later animation"), f),
            f => Assert.Matches("^line ch0_the_ppo2_1_1 shows the video 'ch0_the_anim_dusk' and gives it the animation order \"play\"", f.Message),
            f => Assert.Matches("^line ch0_the_ppo2_1_2 shows the video 'ch0_the_anim_dusk' and gives it the animation order \"lastFrame\"", f.Message));
        Assert.Empty(result.warnings);
    }

    private static void AssertWarning(FieldDiagnostic warning, string section)
    {
        Assert.Equal("dialogs/ch1_the.json", warning.SourcePath);
        Assert.Matches("^line " + section + "_\\d+ names the medium 'ch1_the_ill_town', which the media catalogue of ch1_the lacks$", warning.Message);
    }
}
