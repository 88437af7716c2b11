namespace Kestrane.Platform.Animation;

/// <summary>A state of a layer: a clip played at a speed, optionally scaled by a float parameter.</summary>
public sealed class AnimatorState
{
    public required string Name { get; init; }
    /// <summary>The layer's name, a dot and the state's name.</summary>
    public required string FullPath { get; init; }
    public required AnimationClip Clip { get; init; }
    public float Speed { get; init; } = 1f;
    /// <summary>Index of the float parameter multiplying <see cref="Speed"/>, or -1.</summary>
    public int SpeedParameter { get; init; } = -1;
    public int NameHash => Animator.StringToHash(Name);
    public int FullPathHash => Animator.StringToHash(FullPath);

    public override string ToString() => FullPath;
}
