namespace Kestrane.Platform.Serialization;

/// <summary>Marks a non-public instance field as serialized: it is read from documents and copied by cloning.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute;
