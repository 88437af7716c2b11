namespace Kestrane.Platform.Animation;

/// <summary>One curve of a clip and what it drives: a property of a component on the object at <see cref="Path"/>
/// below the animated root ("" for the root itself, "a/b" for a grandchild).</summary>
public sealed class AnimationCurveBinding
{
    public required string Path { get; init; }
    public required AnimatedComponent Component { get; init; }
    public required AnimatedProperty Property { get; init; }
    /// <summary>The material float's name, for <see cref="AnimatedProperty.MaterialFloat"/>.</summary>
    public string? MaterialProperty { get; init; }
    public required AnimationCurve Curve { get; init; }
}
