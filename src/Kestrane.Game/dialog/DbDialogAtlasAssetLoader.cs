using Kestrane.Platform.Assets;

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
            result = DbDialogAtlasLoader.load(context.Resolve(entry), inputs, context.ContentRoot);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            throw new AssetLoadException($"Asset '{entry.Address}': {ex.Message}", ex);
        }
        foreach (var fault in result.faults) Debug.LogError(Stamp + fault);
        if (!result.isClean) Debug.LogWarning(Stamp + $"'{entry.Address}' loaded with {result.faults.Count} fault(s); the faulty records are reported above");
        return result.atlas;
    }
}
