/*
 * Tests the fade and random-clip helpers on a rig of its own. A volume fade moves the mixer level
 * in equal amplitude steps, one per frame of 1/8 s, with the first written inside the starting
 * call; a raw fade does the same with the parameter's own unit. A 1 s fade therefore reaches its
 * target after seven further frames, and its callback comes one frame later, which is why several
 * tests step 7 and then 1. The clip tests cover avoiding repeats, empty input and pools.
 */
using Kestrane.Game.Sound;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;
using Kestrane.Tests.Platform.Audio;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Sound;

public sealed class SndHelpersTests : IDisposable
{
    private const string Param = "mapAmbVol";
    private readonly SoundRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void VolumeFade_WritesEveryFrameLinearInAmplitude_EndsExactlyOnTarget_CallsBackTheFrameAfter()
    {
        _rig.Mixer.SetFloat(Param, 0f);
        var written = new List<float>();
        var done = 0;
        Task fade;
            fade = SndHelpers.startFade(_rig.Mixer, Param, 1f, 0.5f, () => done++);
        written.Add(_rig.Db(Param));
        for (var i = 0; i < 7; i++)
        {
            _rig.Step();
            written.Add(_rig.Db(Param));
        }
        // Eight frames of 1/8 s: the first step is written in the call, the target in the eighth write.
        Assert.Equal(8, written.Count);
        // One of eight steps from 1 to 0.5 leaves 1 - 0.0625 = 0.9375, about -0.56 dB; the fourth
        // leaves 0.75.
        Assert.Equal(SndHelpers.linearToDecibel(1f - 0.5f / 8f), written[0], 4);
        Assert.Equal(SndHelpers.linearToDecibel(0.75f), written[3], 4);
        // No tolerance here: the last write has to be the target itself, free of rounding gathered
        // on the way.
        Assert.Equal(20f * MathF.Log10(0.5f), written[^1]);
        Assert.Equal(0, done);
        _rig.Step();
        Assert.Equal((1, true), (done, fade.IsCompletedSuccessfully));
    }

    /// <summary>
    /// A linear target is limited to the range from -80 to 0 dB, so 0 gives -80 and 2 gives 0. A
    /// decibel target is written as it stands, so 3 stays 3 dB.
    /// </summary>
    [Theory]
    [InlineData(0f, false, -80f)]
    [InlineData(2f, false, 0f)]
    [InlineData(0.5f, false, -6.0206f)]
    [InlineData(3f, true, 3f)]
    public void ZeroDuration_WritesTheTargetAndCallsBackWithinTheCall(float target, bool useDb, float expectedDb)
    {
        var done = false;
        var task = SndHelpers.startFade(_rig.Mixer, Param, 0f, target, () => done = true, default, useDb);
        Assert.True(done && task.IsCompletedSuccessfully);
        Assert.Equal(expectedDb, _rig.Db(Param), 3);
        SndHelpers.setParamToValue(_rig.Mixer, Param, target, useDb);
        Assert.Equal(expectedDb, _rig.Db(Param), 3);
    }

    [Fact]
    public void FadeAlreadyOnTarget_StillRunsItsWholeDuration()
    {
        // Amplitude 0 is written as -80 dB, so the fade has no distance to cover, yet its callback
        // must still wait for the eighth frame.
        _rig.Mixer.SetFloat(Param, -80f);
        var done = false;
            SndHelpers.startFade(_rig.Mixer, Param, 1f, 0f, () => done = true).Forget();
        _rig.Step(7);
        Assert.False(done);
        _rig.Step();
        Assert.True(done);
    }

    [Fact]
    public void CancelledFade_StopsAtItsLastValue_WithoutCallback()
    {
        _rig.Mixer.SetFloat(Param, 0f);
        using var cts = new CancellationTokenSource();
        var done = false;
        Task fade;
            fade = SndHelpers.startFade(_rig.Mixer, Param, 2f, 0f, () => done = true, cts.Token);
        // The call and seven frames make 8 of 16 steps. Silence counts as amplitude 0.0001, so the
        // distance is 0.9999 and half of it leaves about 0.50005.
        _rig.Step(7);
        var halfway = _rig.Db(Param);
        cts.Cancel();
        _rig.Step(20);
        Assert.Equal(halfway, _rig.Db(Param));
        Assert.Equal(SndHelpers.linearToDecibel(1f - 0.9999f * 0.5f), halfway, 3);
        Assert.False(done);
        // Cancelling ends the task as cancelled, not completed, and logs no error.
        Assert.True(fade.IsCanceled);
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void RawFade_MovesTheCutoffInHertz()
    {
            SndHelpers.startParamFade(_rig.Mixer, SndController.cutoffParam, 1f, 500f).Forget();
        _rig.Step(3);
        // The call and three frames are 4 of 8 steps, so the cutoff is 11250 Hz; no decibel
        // conversion takes part.
        Assert.Equal(22000f + (500f - 22000f) * 0.5f, _rig.Db(SndController.cutoffParam), 1);
        _rig.Step(4);
        Assert.Equal(500f, _rig.Db(SndController.cutoffParam));
    }

    [Theory]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0.0001f)]
    public void DecibelConversions(float dB, float linear)
    {
        Assert.Equal(linear, SndHelpers.decibelToLinear(dB), 4);
        // The way back is capped at 0 dB, so amplitude 2 returns 0 and not 6.02.
        Assert.Equal(Math.Min(dB, 0f), SndHelpers.linearToDecibel(linear), 3);
    }

    [Fact]
    public void RandomClipFromAList_AlternatesTwoClips_RepeatsASingleOne()
    {
        var src = _rig.Sfx.oneShotSource!;
        AudioClip a = AudioTestKit.Constant(0.1f, 0.1, "a"), b = AudioTestKit.Constant(0.1f, 0.1, "b");
        AudioClip? last = null;
        var drawn = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            SndHelpers.playRandomClip(src, [a, b], ref last, 1f);
            drawn.Add(last!.Name);
        }
        // With two clips, refusing the last one drawn leaves a single choice, so a random draw
        // becomes strict alternation that can be checked.
        for (var i = 1; i < drawn.Count; i++) Assert.NotEqual(drawn[i - 1], drawn[i]);
        Assert.True(src.IsPlaying);
        last = null;
        // A lone clip has to be played again even though it equals the last one.
        for (var i = 0; i < 3; i++) SndHelpers.playRandomClip(src, [a], ref last, 1f);
        Assert.Same(a, last);
    }

    [Fact]
    public void RandomClip_EmptyOrNullEntries_AreWarnedAndPlayNothing()
    {
        var src = _rig.Source("UiOther", loop: false);
        AudioClip? last = null;
        SndHelpers.playRandomClip(src, Array.Empty<AudioClip?>(), ref last);
        SndHelpers.playRandomClip(src, new AudioClip?[] { null }, ref last);
        // A pool without clips gives the same warning as an empty array, while a null entry has a
        // message of its own.
        SndHelpers.playRandomClip(src, new SndPool());
        Assert.Equal(["<b>playRandomClip:</b> no clip provided", "<b>playRandomClip:</b> clip is null", "<b>playRandomClip:</b> no clip provided"],
            _rig.Log.Warnings.Select(w => w.Message));
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Pool_OfTwoEntries_AlternatesOverAHundredTaps_AtThePoolLevel()
    {
        var pool = new SndPool
        {
            useDb = true,
            volumeScaleDb = -6.0206f,
            clips = [new SndClip { clip = AudioTestKit.Constant(0.5f, 4, "x") }, new SndClip { clip = AudioTestKit.Constant(0.5f, 4, "y") }],
        };
        _rig.Sfx.uiMenuBtn = pool;
        var drawn = new List<SndClip>();
        for (var i = 0; i < 100; i++)
        {
            _rig.Sfx.playMenuBtn();
            // The pool remembers its last clip itself, whereas the list overload leaves that to
            // the caller's ref variable.
            drawn.Add(pool.lastClip!);
        }
        for (var i = 1; i < drawn.Count; i++) Assert.NotSame(drawn[i - 1], drawn[i]);
        // Stopping cuts off the hundred overlapping taps, so that the level below is that of one
        // clip.
        _rig.Sfx.oneShotSource!.Stop();
        _rig.Sfx.playMenuBtn();
        // One 0.5 clip at the pool's −6 dB through the interface group at full level.
        Assert.Equal(0.25f, _rig.RenderLast(), 0.01f);
    }
}
