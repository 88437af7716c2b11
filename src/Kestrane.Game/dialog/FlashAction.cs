using Kestrane.Platform;

/// <summary>Shows a consequence flash.</summary>
public class FlashAction : SurpriseEventAction
{
    /// <summary>A flash is shown or coming and holds the flash lock.</summary>
    public static bool isFlashLocker;

    /// <summary>A flash is coming.</summary>
    public static bool isFlashIncoming;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        isFlashLocker = false;
        isFlashIncoming = false;
    }

    public override void doAction() { }
}
