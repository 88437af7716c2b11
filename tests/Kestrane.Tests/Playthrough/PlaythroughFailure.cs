namespace Kestrane.Tests.Playthrough;

/// <summary>A playthrough that could not go on, or an invariant that broke, with what was seen.</summary>
public sealed class PlaythroughFailure(string message) : Exception(message);
