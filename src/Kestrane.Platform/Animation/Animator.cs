using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Animation;

/// <summary>Plays the animation controller it is given on its object.</summary>
public sealed class Animator : Behaviour
{
    /// <summary>The controller played; none plays nothing.</summary>
    public RuntimeAnimatorController? Controller { get; set; }
}
