/*
 * Checks how an AudioSource starts, holds, moves and ends its sound in the engine, and how voices
 * and clips are released. Tests take a source, usually from the kit, render a known stretch of
 * time, and compare samples, Time and IsPlaying. Positions follow from the seconds rendered, not
 * from the clock. The sources have no mixer group, so the expected levels come from the clip's
 * value, volume, scale and mute alone.
 */
using Kestrane.Platform.Audio;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly AudioTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Play_MixesTheClipAtTheSourceVolume_AndEndsAtTheClipsEnd()
    {
        var source = _kit.Source(AudioTestKit.Constant(0.5f, 0.25));
        source.Volume = 0.5f;
        source.Play();
        Assert.True(source.IsPlaying);

        var first = _kit.Render(0.125);
        // 0.5 × 0.5 = 0.25 from the first sample on, so starting adds no fade-in.
        Assert.All(first, s => Assert.Equal(0.25f, s, 5));
        Assert.Equal(0.125f, source.Time, 3);

        var rest = _kit.Render(0.25);
        Assert.Equal(0.25f, rest[0], 5);
        Assert.Equal(0f, AudioTestKit.Last(rest));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Loop_WrapsTheClipWithoutAGap()
    {
        var source = _kit.Source(AudioTestKit.Constant(0.5f, 0.125));
        source.Loop = true;
        source.Play();

        var rendered = _kit.Render(0.5);
        Assert.All(rendered, s => Assert.Equal(0.5f, s, 5));
        Assert.True(source.IsPlaying);
        // 0.5 s is four passes of the 0.125 s clip, so the position is back at 0 rather than at
        // 0.5.
        Assert.Equal(0f, source.Time, 3);
    }

    [Fact]
    public void OneShots_Overlap_AddUp_AndTakeTheirScale()
    {
        var source = _kit.Source();
        var shortClip = AudioTestKit.Constant(0.25f, 0.125);
        source.PlayOneShot(shortClip);
        source.PlayOneShot(shortClip, 2f);
        source.PlayOneShot(AudioTestKit.Constant(0.1f, 0.25), 1f);
        Assert.True(source.IsPlaying);

        var rendered = _kit.Render(0.25);
        // The scale of 2 isn't capped: 0.25 × 1 + 0.25 × 2 + 0.1 × 1 = 0.85. After 0.125 s only
        // the 0.1 clip is left.
        Assert.Equal(0.25f + 0.5f + 0.1f, rendered[0], 5);
        Assert.Equal(0.1f, AudioTestKit.Last(rendered), 5);
        // The longest clip ends exactly where the first render does, so one more render is made
        // before the source is expected to have finished.
        _kit.Render(0.125);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_HoldsThePosition_UnPauseResumes_StopEnds()
    {
        var source = _kit.Source(AudioTestKit.Constant(0.5f, 1));
        source.Play();
        _kit.Render(0.25);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.All(_kit.Render(0.25), s => Assert.Equal(0f, s));
        // Time still reads 0.25 after another 0.25 s of rendering: a paused source doesn't
        // advance.
        Assert.Equal(0.25f, source.Time, 3);

        source.UnPause();
        Assert.True(source.IsPlaying);
        _kit.Render(0.25);
        Assert.Equal(0.5f, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.All(_kit.Render(0.125), s => Assert.Equal(0f, s));
        Assert.Equal(0, _kit.Engine.ActiveVoices);
    }

    [Fact]
    public void Time_SetBeforePlay_StartsThere_SetWhilePlaying_Seeks()
    {
        var samples = new float[AudioFormat.SampleRate * 2];
        // Each sample holds its own time in seconds, so the first rendered sample tells the
        // position. i / 2 is an integer division that gives both channels of a frame one value:
        // frame 24000 holds 0.5.
        for (var i = 0; i < samples.Length; i++) samples[i] = i / 2 / (float)AudioFormat.SampleRate;
        var ramp = AudioClip.Create("ramp", samples, 2, AudioFormat.SampleRate);
        var source = _kit.Source(ramp);

        source.Time = 0.5f;
        source.Play();
        Assert.Equal(0.5f, _kit.Render(0.125)[0], 3);

        source.Time = 0.25f;
        Assert.Equal(0.25f, _kit.Render(0.125)[0], 3);
    }

    [Fact]
    public void Mute_SilencesButKeepsPlaying_ChangingTheClipStops()
    {
        var source = _kit.Source(AudioTestKit.Constant(0.5f, 1));
        source.Play();
        _kit.Render(0.125);
        source.Mute = true;
        var muted = _kit.Render(0.125);
        Assert.Equal(0f, AudioTestKit.Last(muted));
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);

        source.Clip = AudioTestKit.Constant(0.5f, 1, "other");
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwake_StartsWhenEnabled_DisablingStops()
    {
        var source = new Kestrane.Platform.Scenes.GameObject("awake").AddComponent<AudioSource>();
        // Disabled while the clip is assigned, so that enabling is what starts it; PlayOnAwake is
        // left at its default.
        source.Enabled = false;
        source.Clip = AudioTestKit.Constant(0.5f, 1);
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void StoppedVoices_AreTakenBack_WhenNothingElseRenders()
    {
        var source = _kit.Source(AudioTestKit.Constant(0.5f, 1));
        // Starts more one-shots than there are voices, with no render in between. If only
        // rendering took stopped voices back, the pool would run out before the last Play.
        for (var i = 0; i < AudioEngine.MaxVoices + 10; i++)
        {
            source.PlayOneShot(source.Clip);
            source.Stop();
        }
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, _kit.Render(0.125)[0], 5);
        Assert.Equal(1, _kit.Engine.ActiveVoices);
    }

    [Fact]
    public void AStoppedClip_IsLetGo_WhenNothingElseRenders()
    {
        var source = _kit.Source();
        // The clip is created in a method that isn't inlined, so no local of this test can keep it
        // alive through the collection. Assigning the next clip then replaces the source's own
        // reference.
        var music = Track(source);
        source.Clip = AudioTestKit.Constant(0.25f, 1);
        source.Play();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(music.IsAlive);
        Assert.Equal(0.25f, _kit.Render(0.125)[0], 5);
    }

    // Plays a clip held by nothing else and stops it; the reference tells whether it is still alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Track(AudioSource source)
    {
        var clip = AudioTestKit.Constant(0.5f, 1);
        source.Clip = clip;
        source.Play();
        source.Stop();
        return new WeakReference(clip);
    }

    [Fact]
    public void PlayWithoutClip_Warns_AndPlaysNothing()
    {
        using var log = new LogRecorder();
        var source = _kit.Source();
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
        // One warning from each call; neither throws.
        Assert.Equal(2, log.Warnings.Count());
    }

    [Fact]
    public void Listeners_AreListed_UntilDestroyed()
    {
        var a = new Kestrane.Platform.Scenes.GameObject("a").AddComponent<AudioListener>();
        var b = new Kestrane.Platform.Scenes.GameObject("b").AddComponent<AudioListener>();
        Assert.Equal([a, b], AudioListener.All);
        Kestrane.Platform.Scenes.PlatformObject.DestroyImmediate(a);
        Assert.Equal([b], AudioListener.All);
    }
}
