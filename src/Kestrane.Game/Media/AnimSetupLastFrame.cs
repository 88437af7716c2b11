using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Media;

/// <summary>Names the state an animation template shows at its last frame when a dialog is resumed.</summary>
public class AnimSetupLastFrame : Behaviour
{
    public string animNameForLastFrame = "";

    public string AnimNameForLastFrame => animNameForLastFrame;
}
