namespace Kestrane.Platform.Serialization.Nrbf;

/// <summary>Stands for a dictionary's default key comparer, which is written as a class with no members.</summary>
internal sealed class NrbfComparerPlaceholder(string className)
{
    public string ClassName { get; } = className;
}
