using Kestrane.Platform.Assets;

/// <summary>Engine-wide helpers.</summary>
public static class HalperEngine
{
    /// <summary>Releases the assets nothing holds any more, then forces a full collection.</summary>
    public static void clearGC()
    {
        if (Assets.IsReady)
        {
            Assets.UnloadUnusedAssets(collect: true);
            return;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
