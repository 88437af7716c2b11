/*
 * Plain nested value whose defaults show whether a field was overwritten.
 */
namespace Kestrane.Tests.Platform.Serialization.Fixtures;

public sealed class Tuning
{
    public float Speed = 2f;
    public string Label = "default";
    public List<string> Tags = [];
}
