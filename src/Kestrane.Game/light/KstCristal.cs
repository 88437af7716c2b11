/// <summary>The crystal mini-game's shared state.</summary>
public static class KstCristal
{
    /// <summary>The last crystal game was won.</summary>
    public static bool isLastCristalSuccessful;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => isLastCristalSuccessful = false;
}
