namespace Kestrane.Platform.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition using it resets.</summary>
    Trigger,
}
