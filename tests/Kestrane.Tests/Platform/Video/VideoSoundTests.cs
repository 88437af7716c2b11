/*
 * Checks that a clip's sound follows the player that owns it: playing, pausing, resuming and
 * ending the video do the same to the target audio source. The clip is built directly from frame
 * files and a sound, without a manifest.
 */
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Video;
using Kestrane.Tests.Platform.Audio;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Video;

public sealed class VideoSoundTests
{
    [Fact]
    public void ClipSound_PlaysOnTheTargetSource_InStepWithThePictures()
    {
        using var kit = new AudioTestKit();
        using var folder = new TempFolder();
        var frames = Enumerable.Range(0, 2).Select(i => folder.Combine($"f{i}.png")).ToArray();
        foreach (var f in frames) File.WriteAllBytes(f, PngEncoder.Encode(1, 1, [1, 2, 3, 255]));
        var sound = AudioTestKit.Constant(0.5f, 0.25, "hum");
        var source = kit.Source();
        var player = source.GameObject.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("hum", 8, 1, 1, frames, "sounds/hum", sound);
        player.TargetAudioSource = source;

        player.Play();
        kit.Runtime.StepUntilBackground(() => player.IsPlaying);
        Assert.True(source.IsPlaying);
        Assert.Same(sound, source.Clip);
        player.Pause();
        Assert.False(source.IsPlaying);
        player.Play();
        Assert.True(source.IsPlaying);
        // Two frames at 8 per second last 0.25 s, so two steps of 0.125 s take the player past its
        // last frame, and picture and sound must both have stopped.
        kit.Runtime.StepFrames(2, 0.125f);
        Assert.False(player.IsPlaying);
        Assert.False(source.IsPlaying);
    }
}
