using Kestrane.Platform.Serialization;

namespace Kestrane.Game.Dialog;

/// <summary>A loaded dialog database and every fault found in it, each naming its file and record path.</summary>
public sealed class DbDialogAtlasLoadResult(DbDialogAtlas atlas, IReadOnlyList<FieldDiagnostic> faults, IReadOnlyList<FieldDiagnostic>? warnings = null)
{
    /// <summary>What plays but shows less than authored (a medium missing from its chapter's catalogue).</summary>
    public IReadOnlyList<FieldDiagnostic> warnings { get; } = warnings ?? [];

    public DbDialogAtlas atlas { get; } = atlas;

    public IReadOnlyList<FieldDiagnostic> faults { get; } = faults;

    public bool isClean => faults.Count == 0;
}
