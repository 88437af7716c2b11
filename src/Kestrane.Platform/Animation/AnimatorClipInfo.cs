namespace Kestrane.Platform.Animation;

/// <summary>A clip a layer plays, with its blend weight.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);
