namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>One named member value a surrogate writes for an object, in file order.</summary>
/// <param name="Name">The member name stored in the file.</param>
/// <param name="Value">A primitive, a string or null.</param>
public readonly record struct NrbfMember(string Name, object? Value);
