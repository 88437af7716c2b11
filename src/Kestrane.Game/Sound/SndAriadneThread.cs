using Kestrane.Game.Engine;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>The looping sound of the crystal's Ariadne thread, loaded when it starts and released when it has faded out.</summary>
public class SndAriadneThread : SndObject
{
    public const string arianeFilVolParam = "filArianeVol";
    public const string ariadneLoopLabel = "Ariadne thread loop";

    private const float ToggleFadeDuration = 2f;

    public AudioSource? ariadneLoopSrc;
    public AudioClipAsync ariadneLoopAssetAsync = new();

    private CancellationTokenSource? _toggleCts;

    public void toggleCrystalThreadLoop(bool toggleOn, Action? onDone = null)
    {
        if (toggleOn && !ariadneLoopAssetAsync.IsAssetLoaded)
        {
            if (ariadneLoopAssetAsync.isAssetLoading)
            {
                waitThenDoAction(() => !ariadneLoopAssetAsync.isAssetLoading, () =>
                {
                    if (ariadneLoopAssetAsync.IsAssetLoaded) toggleCrystalThreadLoop(true, onDone);
                }, DestroyCancellationToken);
                return;
            }
            ariadneLoopAssetAsync.loadAssetAsync(ariadneLoopLabel, () =>
            {
                if (ariadneLoopAssetAsync.IsAssetLoaded) toggleCrystalThreadLoop(true, onDone);
            }).Forget(this);
            return;
        }
        if (toggleOn && ariadneLoopSrc is not null) ariadneLoopSrc.Clip = ariadneLoopAssetAsync.Asset;
        // Each toggle stops the fade of the one before, so an earlier fade-out cannot release a clip turned on since.
        var token = TaskUtil.RefreshToken(ref _toggleCts);
        SndHelpers.startFade(sndControl?.GlobalMixer, arianeFilVolParam, ToggleFadeDuration, toggleOn ? 1f : 0f, () =>
        {
            onDone?.Invoke();
            if (toggleOn) return;
            if (ariadneLoopSrc is not null) ariadneLoopSrc.Clip = null;
            ariadneLoopAssetAsync.unloadAsset(ariadneLoopLabel);
        }, token).Forget(this);
        if (toggleOn) ariadneLoopSrc?.Play();
    }
}
