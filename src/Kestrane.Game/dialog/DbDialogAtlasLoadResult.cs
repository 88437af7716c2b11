using Kestrane.Platform.Serialization;

/// <summary>A loaded dialog database and every fault found in it, each naming its file and record path.</summary>
public sealed class DbDialogAtlasLoadResult(DbDialogAtlas atlas, IReadOnlyList<FieldDiagnostic> faults)
{
    public DbDialogAtlas atlas { get; } = atlas;

    public IReadOnlyList<FieldDiagnostic> faults { get; } = faults;

    public bool isClean => faults.Count == 0;
}
