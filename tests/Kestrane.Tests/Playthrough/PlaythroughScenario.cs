namespace Kestrane.Tests.Playthrough;

/// <summary>One row of the playthrough table: how the player plays, and the named point where the run stops
/// (later work moves that point further).</summary>
/// <param name="Name">What the scenario plays.</param>
/// <param name="StopsAt">Where it stops, and why there.</param>
/// <param name="Strategy">How choices are answered.</param>
/// <param name="Play">Plays from before the first launch to the stop point; the game is still running when it returns.</param>
/// <param name="AllowedErrors">Errors this scenario causes on purpose (parts of their text).</param>
/// <param name="AfterQuit">Checks of the player's files once the game has quit, beyond the saved game's.</param>
public sealed record PlaythroughScenario(
    string Name,
    string StopsAt,
    ChoiceStrategy Strategy,
    Action<PlaythroughGame> Play,
    IReadOnlyList<string> AllowedErrors,
    Action<PlaythroughGame>? AfterQuit = null)
{
    public override string ToString() => Name;
}
