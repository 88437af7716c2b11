namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>A member's binary type with its additional info: primitive code, or class name and library.</summary>
internal readonly record struct NrbfMemberType(NrbfBinaryType Kind, byte PrimitiveCode = 0, string? ClassName = null, string? Library = null);
