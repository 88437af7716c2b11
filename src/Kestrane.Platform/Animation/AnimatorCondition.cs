namespace Kestrane.Platform.Animation;

/// <summary>One test of a transition: a parameter (by index in the controller) against a threshold.</summary>
public readonly record struct AnimatorCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);
