/// <summary>Marks the end of the game-end animation.</summary>
public class AnimGameEndTrigger : KstObject
{
    /// <summary>The game-end animation has finished.</summary>
    public static bool isGameEndAnimationOver;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => isGameEndAnimationOver = false;
}
