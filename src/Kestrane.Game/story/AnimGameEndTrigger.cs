using Kestrane.Platform.Scenes;

/// <summary>Signals the end of the game-end animation.</summary>
public class AnimGameEndTrigger : Behaviour
{
    public static bool isGameEndAnimationOver;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => isGameEndAnimationOver = false;
}
