namespace Kestrane.Platform.Serialization;

/// <summary>What a <see cref="FieldReader"/> reads against: the document's path, the resolvers for references, and the faults found so far.</summary>
public sealed class FieldReadContext
{
    private readonly List<FieldDiagnostic> _diagnostics = [];

    /// <summary>Creates a context for the document at <paramref name="sourcePath"/>.</summary>
    public FieldReadContext(string sourcePath)
    {
        ArgumentNullException.ThrowIfNull(sourcePath);
        SourcePath = sourcePath;
    }

    /// <summary>The document's path, named in every diagnostic.</summary>
    public string SourcePath { get; }

    /// <summary>Resolves <c>{"asset": ...}</c> values; with none, an asset reference is an error.</summary>
    public IAssetReferenceResolver? Assets { get; set; }

    /// <summary>Resolves <c>{"ref": ...}</c> values; with none, an object reference is an error.</summary>
    public IObjectReferenceResolver? References { get; set; }

    /// <summary>The faults found so far, in the order found.</summary>
    public IReadOnlyList<FieldDiagnostic> Diagnostics => _diagnostics;

    /// <summary>True once any fault was found.</summary>
    public bool HasErrors => _diagnostics.Count > 0;

    /// <summary>Records a fault at <paramref name="jsonPath"/>.</summary>
    public void Report(string jsonPath, string message, string? suggestion = null)
        => _diagnostics.Add(new FieldDiagnostic(SourcePath, jsonPath, message, suggestion));

    internal static string Child(string path, string name) => path.Length == 0 ? name : path + "." + name;

    internal static string Index(string path, int index) => $"{path}[{index}]";
}
