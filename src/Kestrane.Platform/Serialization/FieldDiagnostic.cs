namespace Kestrane.Platform.Serialization;

/// <summary>One fault found while reading a document: the file, the place in it, what is wrong, and a likely fix.</summary>
/// <param name="SourcePath">The document's path.</param>
/// <param name="JsonPath">Where in the document, e.g. <c>objects[0].components[1].fields.Colr</c>.</param>
/// <param name="Message">What is wrong.</param>
/// <param name="Suggestion">A near name that exists, or null.</param>
public sealed record FieldDiagnostic(string SourcePath, string JsonPath, string Message, string? Suggestion = null)
{
    /// <inheritdoc />
    public override string ToString()
    {
        var where = JsonPath.Length == 0 ? "(root)" : JsonPath;
        var hint = Suggestion is null ? "" : $" (did you mean '{Suggestion}'?)";
        return $"{SourcePath}: {where}: {Message}{hint}";
    }

    /// <summary>One line per diagnostic, indented, for exception messages.</summary>
    public static string Format(IEnumerable<FieldDiagnostic> diagnostics)
        => string.Join(Environment.NewLine, diagnostics.Select(d => "  " + d));
}
