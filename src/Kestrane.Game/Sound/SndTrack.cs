using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;

namespace Kestrane.Game.Sound;

/// <summary>One music clip: its streamed reference, the loaded clip, and how a chapter's set-up starts it.</summary>
public class SndTrack
{
    public AssetReference? trackRef;
    public AudioClip? track;
    public bool playOnChapterSetup;
    public float volumeOnChapterSetup;
}
