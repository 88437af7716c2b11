namespace Kestrane.Platform.Serialization;

/// <summary>Marks a class whose public read-write instance properties are serialized too, after its fields:
/// documents set them and cloning copies them, through their setters.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false, AllowMultiple = false)]
public sealed class SerializePropertiesAttribute : Attribute;
