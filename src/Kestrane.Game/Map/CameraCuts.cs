using Kestrane.Platform.Cameras;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Map;

/// <summary>The shared cut of the map cameras: the brain cuts, then eases again once it no longer blends.</summary>
public static class CameraCuts
{
    public static void cut(CameraBrain? brain, object owner)
    {
        if (brain is null) return;
        brain.DefaultBlend.Style = CameraBlendStyle.Cut;
        restore(brain).Forget(owner);
    }

    // Not cancellable: two cuts in a row each restore the ease when their wait ends.
    private static async Task restore(CameraBrain brain)
    {
        await FrameTasks.NextFrame();
        await FrameTasks.WaitUntil(() => brain.IsDestroyed || !brain.IsBlending);
        if (!brain.IsDestroyed) brain.DefaultBlend.Style = CameraBlendStyle.EaseInOut;
    }
}
