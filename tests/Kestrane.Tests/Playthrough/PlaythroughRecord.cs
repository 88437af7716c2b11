namespace Kestrane.Tests.Playthrough;

/// <summary>What the run saw the game do: the dialogs of points that played to their end, the choices pressed, the lines
/// shown, and where the game stood last.</summary>
public sealed class PlaythroughRecord
{
    /// <summary>Point labels ("ch1_the_ppf1") whose dialog played to its end.</summary>
    public List<string> Visits { get; } = [];

    /// <summary>Choice labels ("ch1_the_ppf1_1_a") pressed.</summary>
    public List<string> Choices { get; } = [];

    /// <summary>Every line uid shown, in order.</summary>
    public List<string> Lines { get; } = [];

    /// <summary>Every press, in order: what was pressed and where on screen.</summary>
    public List<string> Presses { get; } = [];

    /// <summary>Every chapter scene entered, in order.</summary>
    public List<string> Scenes { get; } = [];

    public string Describe() =>
        $"scenes [{string.Join(", ", Scenes)}], visits [{string.Join(", ", Visits)}], choices [{string.Join(", ", Choices)}], {Lines.Count} lines, last {Lines.LastOrDefault()}";
}
