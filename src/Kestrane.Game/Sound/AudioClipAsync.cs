using Kestrane.Game.Engine;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>An audio clip loaded on demand; once loaded it becomes the clip of <see cref="src"/> when one is set.</summary>
[Serializable]
public class AudioClipAsync : AssetAsync<AudioClip, AssetReference>
{
    public AudioSource? src;
    public bool hasSrc;

    public override void onAssetLoaded()
    {
        hasSrc = src is not null;
        if (hasSrc) src!.Clip = Asset;
    }

    public override void beforeUnloadAsset()
    {
        if (!hasSrc || src is null) return;
        src.Stop();
        src.Clip = null;
    }

    public void play()
    {
        if (hasSrc && src is not null) src.Play();
        else Debug.LogError(getStamp() + " Missing src (AudioClipAsync.play)?");
    }
}
