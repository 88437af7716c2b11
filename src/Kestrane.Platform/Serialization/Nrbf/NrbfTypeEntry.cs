using System.Reflection;

namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>One allowed type: its CLR type, the names it carries in the file and its serialized fields.</summary>
public sealed class NrbfTypeEntry
{
    internal NrbfTypeEntry(Type type, string libraryName, string className, INrbfSurrogate? surrogate, IReadOnlyList<FieldInfo> fields)
    {
        Type = type;
        LibraryName = libraryName;
        ClassName = className;
        Surrogate = surrogate;
        Fields = fields;
        LibrarySimpleName = SimpleName(libraryName);
    }

    /// <summary>The CLR type.</summary>
    public Type Type { get; }

    /// <summary>The library (assembly display name) written in the file.</summary>
    public string LibraryName { get; }

    /// <summary>The class name written in the file, nested classes as "Outer+Inner".</summary>
    public string ClassName { get; }

    /// <summary>The surrogate that writes the type, or null for a plain class, struct or enum.</summary>
    public INrbfSurrogate? Surrogate { get; }

    /// <summary>The fields written for a plain class or struct, in file order; empty for enums and surrogates.</summary>
    public IReadOnlyList<FieldInfo> Fields { get; }

    internal string LibrarySimpleName { get; }

    internal static string SimpleName(string libraryName)
    {
        var comma = libraryName.IndexOf(',');
        return (comma < 0 ? libraryName : libraryName[..comma]).Trim();
    }
}
