namespace Kestrane.Game.Engine;

/// <summary>Marks a serialized field that editors show read-only; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute
{
}
