namespace Kestrane.Platform.Animation;

/// <summary>A point of an <see cref="AnimationCurve"/> with its incoming and outgoing slopes.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
