namespace Kestrane.Tests.Playthrough;

/// <summary>How the player answers a choice: always the first, always the last, or a seeded random pick.</summary>
public sealed class ChoiceStrategy
{
    private readonly Func<int, int> _pick;

    private ChoiceStrategy(string name, Func<int, int> pick)
    {
        Name = name;
        _pick = pick;
    }

    public string Name { get; }

    public static ChoiceStrategy First { get; } = new("first", _ => 0);

    public static ChoiceStrategy Last { get; } = new("last", count => count - 1);

    public static ChoiceStrategy Random(int seed)
    {
        var random = new Random(seed);
        return new ChoiceStrategy($"random({seed})", count => random.Next(count));
    }

    /// <summary>The index, from 0, of the choice taken among <paramref name="count"/>.</summary>
    public int Pick(int count) => _pick(count);

    public override string ToString() => Name;
}
