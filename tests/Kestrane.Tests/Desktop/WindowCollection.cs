namespace Kestrane.Tests.Desktop;

/// <summary>
/// Tests that open the game's window run one after another: a new window takes the keyboard focus, and a game whose
/// window loses it holds its frames (its background setting is off), so two windows at once would stall each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
