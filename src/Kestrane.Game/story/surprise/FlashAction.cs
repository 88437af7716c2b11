/// <summary>The surprise action that shows a flash consequence.</summary>
public class FlashAction : KstObject
{
    /// <summary>A flash consequence is being shown or prepared.</summary>
    public static bool isFlashLocker;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => isFlashLocker = false;
}
