namespace Kestrane.Platform.Audio;

/// <summary>
/// One playing sound. The main thread claims a free or ended voice, fills it and publishes it as playing; the
/// rendering thread mixes playing voices and marks them ended. <see cref="Generation"/> tells a source whether the
/// voice it started is still its own.
/// </summary>
internal sealed class AudioVoice
{
    public const int Free = 0;
    public const int Playing = 1;
    public const int Ended = 2;
    public const int Claimed = 3;

    public int State;
    public int Generation;
    public AudioClip? Clip;
    public AudioSourceState? Source;
    public ClipStream? Stream;
    public float Scale = 1f;
    public bool OneShot;
    public float LastGain;

    // Position in mixer frames; written by the rendering thread.
    public long Position;

    // A frame to jump to, or −1; written by the main thread, taken by the rendering thread.
    public long SeekRequest = -1;
    public int StopRequest;
}
