using Kestrane.Game.Engine;
using Kestrane.Game.Media;
using Kestrane.Platform.Assets;

namespace Kestrane.Game.Dialog;

/// <summary>
/// Catalogue kind "dialogs": the dialog database, read and checked on a loader thread. The entry's path is the root document;
/// its "userInputs" setting names the data asset of the user-input dictionary that waits are checked against. Each fault is
/// logged as an error and the database loads with the records that could be read; a root document that cannot be read fails the load.
/// </summary>
public sealed class DbDialogAtlasAssetLoader : IAssetLoader
{
    private const string Stamp = "<color=teal>DbDialogAtlas</color> | ";

    public string Kind => "dialogs";

    public Type AssetType => typeof(DbDialogAtlas);

    public object Load(AssetEntry entry, AssetLoadContext context)
    {
        DialogUserInputsDictionary? inputs = null;
        if (entry.GetString("userInputs") is { } inputsAddress)
        {
            inputs = context.LoadDependency(inputsAddress) as DialogUserInputsDictionary
                ?? throw new AssetLoadException($"Asset '{entry.Address}': \"userInputs\" names '{inputsAddress}', which is no DialogUserInputsDictionary.");
        }
        DbDialogAtlasLoadResult result;
        try
        {
            result = DbDialogAtlasLoader.load(context.Resolve(entry), inputs, context.ContentRoot, chapter => mediaCatalogue(context, chapter));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            throw new AssetLoadException($"Asset '{entry.Address}': {ex.Message}", ex);
        }
        foreach (var fault in result.faults) Debug.LogError(Stamp + fault);
        foreach (var warning in result.warnings) Debug.LogWarning(Stamp + warning);
        if (!result.isClean) Debug.LogWarning(Stamp + $"'{entry.Address}' loaded with {result.faults.Count} fault(s); the faulty records are reported above");
        return result.atlas;
    }

    /// <summary>The media catalogue of a chapter, "dialogs/media_" and its uid; null when the catalogue has none.</summary>
    public static DialogMediaChapterAtlas? mediaCatalogue(AssetLoadContext context, string chapterUid)
    {
        try
        {
            return context.LoadDependency(MediaCataloguePrefix + chapterUid) as DialogMediaChapterAtlas;
        }
        catch (Exception ex) when (ex is AssetNotFoundException or AssetLoadException)
        {
            return null;
        }
    }

    public const string MediaCataloguePrefix = "dialogs/media_";
}
