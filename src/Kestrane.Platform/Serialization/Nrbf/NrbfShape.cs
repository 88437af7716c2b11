namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>What the writer puts in one class record: its names and its members in order.</summary>
internal sealed record NrbfShape(string ClassName, string? Library, IReadOnlyList<NrbfShapeMember> Members);
