using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Media;

/// <summary>Names the state an animation template shows frozen on its first frame when it is displayed.</summary>
public class AnimSetupFrame0 : Behaviour
{
    public string animationName = "";

    public string AnimationName => (animationName ?? "").Trim();
}
