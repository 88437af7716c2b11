namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>
/// Writes a value of one type as a class record of named members and rebuilds it from them.
/// Register it with <see cref="NrbfTypeMap.AddSurrogate"/>; the map gives the class and library names.
/// </summary>
public interface INrbfSurrogate
{
    /// <summary>The CLR type this surrogate handles.</summary>
    Type TargetType { get; }

    /// <summary>Class name written when the type map gives none.</summary>
    string DefaultClassName { get; }

    /// <summary>Library (assembly display name) written when the type map gives none.</summary>
    string DefaultLibraryName { get; }

    /// <summary>The members to write for <paramref name="value"/>, in file order. Values are primitives, strings or null.</summary>
    IReadOnlyList<NrbfMember> GetMembers(object value);

    /// <summary>Rebuilds a value from the members found in the file (primitives, strings or null, by name).</summary>
    /// <exception cref="NrbfFormatException">A member the value needs is missing or has the wrong type.</exception>
    object Read(IReadOnlyDictionary<string, object?> members);
}
