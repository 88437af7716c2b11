/*
 * Sets ordinary public fields beside a NonSerialized field, a readonly field and a property.
 */
namespace Kestrane.Tests.Platform.Serialization.Fixtures;

public sealed class DerivedRecord : BaseRecord
{
    public string Second = "";
    [NonSerialized] public int Skipped;
    public readonly int Fixed;
    public int Property { get; set; }
    public float Third;
}
