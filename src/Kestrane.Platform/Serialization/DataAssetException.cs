namespace Kestrane.Platform.Serialization;

/// <summary>A data asset could not be read; the message lists every fault with its file and place.</summary>
public sealed class DataAssetException : Exception
{
    /// <summary>Creates the exception from the faults found.</summary>
    public DataAssetException(string sourcePath, IReadOnlyList<FieldDiagnostic> diagnostics, Exception? inner = null)
        : base($"Data asset '{sourcePath}' has {diagnostics.Count} error(s):{Environment.NewLine}{FieldDiagnostic.Format(diagnostics)}", inner)
    {
        SourcePath = sourcePath;
        Diagnostics = diagnostics;
    }

    /// <summary>The asset's path.</summary>
    public string SourcePath { get; }

    /// <summary>Every fault found, in document order.</summary>
    public IReadOnlyList<FieldDiagnostic> Diagnostics { get; }
}
