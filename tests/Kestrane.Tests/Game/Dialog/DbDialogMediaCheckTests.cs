using Kestrane.Desktop;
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

    private static void AssertWarning(FieldDiagnostic warning, string section)
    {
        Assert.Equal("dialogs/ch1_the.json", warning.SourcePath);
        Assert.Matches("^line " + section + "_\\d+ names the medium 'ch1_the_ill_town', which the media catalogue of ch1_the lacks$", warning.Message);
    }
}
