namespace Kestrane.Platform.Animation;

/// <summary>A parameter of an animator controller, with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    public required string Name { get; init; }
    public required AnimatorControllerParameterType Type { get; init; }
    public int NameHash => Animator.StringToHash(Name);
    public float DefaultFloat { get; init; }
    public int DefaultInt { get; init; }
    public bool DefaultBool { get; init; }

    public override string ToString() => $"{Name} ({Type})";
}
