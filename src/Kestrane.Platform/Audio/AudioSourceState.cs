namespace Kestrane.Platform.Audio;

/// <summary>The settings of a source that its voices read while they render: written by the main thread, read by the rendering thread.</summary>
internal sealed class AudioSourceState
{
    public volatile float Volume = 1f;
    public volatile bool Mute;
    public volatile bool Loop;
    public volatile bool Paused;
    public volatile AudioMixerGroup? Output;
}
