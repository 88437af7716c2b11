namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>One member of a class record: its name, declared type and value.</summary>
internal readonly record struct NrbfShapeMember(string Name, Type DeclaredType, object? Value);
