namespace Kestrane.Platform.Serialization;

/// <summary>
/// Marks a float field of a data asset that code divides by (a speed, a factor): a data asset whose value is not above 0
/// after reading, authored so or left at such a default, is refused with the file and the field named.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class AboveZeroAttribute : Attribute;
