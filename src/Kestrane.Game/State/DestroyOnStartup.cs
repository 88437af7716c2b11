using Kestrane.Platform.Scenes;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.State;

/// <summary>Destroys its object once started: after <see cref="timerToWait"/> seconds of scaled time, then one frame.</summary>
public class DestroyOnStartup : Behaviour
{
    public float timerToWait = 0.1f;

    protected override void Start() => destroyLater().Forget(this);

    private async Task destroyLater()
    {
        if (timerToWait > 0f) await FrameTasks.Delay(timerToWait);
        await FrameTasks.NextFrame();
        if (!IsDestroyed) DestroyImmediate(GameObject);
    }
}
