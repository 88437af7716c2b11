/*
 * Checks how SndPp sets, the hub and the mixer work together to play, fade and free sounds. Events
 * reach a set directly through its clip methods, while dialog orders go through the hub, which
 * passes them to its current set. Results are read back from the hub's sources and from mixer
 * levels in decibels, where -80 stands for silence. Fades move only when the rig is stepped, so
 * each test triggers something, lets a chosen time pass and then asserts. The last tests cover the
 * crossfade, destroyed-point and child components in the same rig.
 */
using System.Numerics;
using Kestrane.Game.Sound;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Platform.Audio;

namespace Kestrane.Tests.Game.Sound;

public sealed class SndPpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the rig, the set and the
    /// clips start fresh each time and Dispose ends that case's rig.
    /// </summary>
    private readonly SoundRig _rig = new();
    private readonly SndPp _pp;
    /// <summary>
    /// A constant sample value makes rendered output easy to predict: 0.5 at full level renders as
    /// 0.5, and at half gain as 0.25.
    /// </summary>
    private readonly AudioClip _wind = AudioTestKit.Constant(0.5f, 4, "wind");
    private readonly AudioClip _rain = AudioTestKit.Constant(0.5f, 4, "rain");
    private readonly AudioClip _chime = AudioTestKit.Constant(0.5f, 1, "chime");

    public SndPpTests()
    {
        _pp = new GameObject("media").AddComponent<SndPp>();
        _pp.sfxList = [_chime];
        _pp.ambList = [_wind, _rain];
        // The lists are filled before the first step, and the steps let the set register with the
        // hub, which the tests rely on.
        _rig.Step(4);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The integer picks the channel: 0 is the main ambience (ppMainAmbVol), 1 and 2 are the extra
    /// ones (ppSupAmb1Vol, ppSupAmb2Vol). The float is the fade time in seconds.
    /// </summary>
    private static AnimationEvent Amb(AudioClip? clip, int channel, float fade, string options)
        => new() { ObjectReferenceParameter = clip, IntParameter = channel, FloatParameter = fade, StringParameter = options };

    [Fact]
    public void SetUp_MakesTheSetCurrentForTheHub()
    {
        Assert.True(_rig.Hub.hasCurrentSndPp());
        Assert.Same(_pp, _rig.Hub.CurrentSndPp);
    }

    [Fact]
    public void ADestroyedSet_IsNoLongerCurrent_SoADialogsOrderWaitsForTheNextSet()
    {
        PlatformObject.Destroy(_pp.GameObject);
        _rig.Step(1);
        Assert.False(_rig.Hub.hasCurrentSndPp());

        var next = new GameObject("next").AddComponent<SndPp>();
        next.ambList = [_rain];
        _rig.Step(4);
        Assert.Same(next, _rig.Hub.CurrentSndPp);
        Assert.True(_rig.Hub.hasCurrentSndPp());
    }

    [Fact]
    public void ADestroyedSetThatIsNotCurrent_LeavesTheCurrentOneAlone()
    {
        var other = new GameObject("other").AddComponent<SndPp>();
        _rig.Step(4);
        // The set created later takes over as current, so destroying the first one afterwards must
        // not clear the hub's reference.
        Assert.Same(other, _rig.Hub.CurrentSndPp);
        PlatformObject.Destroy(_pp.GameObject);
        _rig.Step(1);
        Assert.Same(other, _rig.Hub.CurrentSndPp);
    }

    /// <summary>
    /// A linear scale becomes 20·log10(scale) dB: 0.5 gives -6.0206 and 0.25 gives -12.0412. With
    /// both keys present, the later number is used but still read as decibels, hence 0.5 dB. Empty
    /// options mean full level, and "!" makes the condition on an absent item true.
    /// </summary>
    [Theory]
    [InlineData("volScale=0.5", -6.0206f)]
    [InlineData("volScaleDB=-6", -6f)]
    [InlineData("volScaleDB=-6,volScale=0.5", 0.5f)]
    [InlineData("", 0f)]
    [InlineData("cond=!missing_item,volScale=0.25", -12.0412f)]
    public void AmbianceEvent_PlaysTheChannel_AtTheOptionLevel(string options, float expectedDb)
    {
        // Starting from silence means the level read after the one-second fade can only come from
        // the event.
        _rig.Mixer.SetFloat("ppSupAmb1Vol", -80f);
        _pp.playAmbianceClip(Amb(_wind, 1, 1f, options));
        Assert.True(_rig.Hub.amb1PpSource!.IsPlaying);
        Assert.Same(_wind, _rig.Hub.amb1PpSource.Clip);
        _rig.Seconds(1f);
        Assert.Equal(expectedDb, _rig.Db("ppSupAmb1Vol"), 3);
    }

    [Fact]
    public void AmbianceEvent_WithoutFadeTime_FadesInOverThreeSeconds()
    {
        _rig.Mixer.SetFloat("ppMainAmbVol", -80f);
        _pp.playAmbianceClip(Amb(_wind, 0, 0f, ""));
        // A fade linear in amplitude stands at 2.75 / 3 ≈ 0.917 here, just short of the full level
        // reached a quarter of a second later.
        _rig.Seconds(2.75f);
        Assert.InRange(_rig.Amp("ppMainAmbVol"), 0.9f, 0.99f);
        _rig.Seconds(0.25f);
        Assert.Equal(0f, _rig.Db("ppMainAmbVol"));
        // One 0.5 ambience at full level under the dialog-free map snapshot.
        Assert.Equal(0.5f, _rig.RenderLast(), 0.01f);
    }

    [Fact]
    public void FalseCondition_ReplacesTheClipButPlaysAndFadesNothing()
    {
        _rig.Mixer.SetFloat("ppMainAmbVol", -20f);
        _pp.playAmbianceClip(Amb(_wind, 0, 1f, "cond=missing_item"));
        // The start level of -20 dB differs from both silence and full level, so a fade in either
        // direction would show.
        _pp.fadeAmbianceClip(Amb(null, 0, 1f, "cond=missing_item,volScale=1"));
        _rig.Seconds(2f);
        Assert.Same(_wind, _rig.Hub.mainAmbPpSource!.Clip);
        Assert.False(_rig.Hub.mainAmbPpSource.IsPlaying);
        Assert.Equal(-20f, _rig.Db("ppMainAmbVol"));
    }

    [Fact]
    public void StopAndFadeEvents_MoveTheChannelLevelOnly()
    {
        _pp.playAmbianceClip(Amb(_rain, 2, 0.5f, ""));
        _rig.Seconds(0.5f);
        _pp.fadeAmbianceClip(Amb(null, 2, 0.5f, "volScaleDB=-10"));
        _rig.Seconds(0.5f);
        Assert.Equal(-10f, _rig.Db("ppSupAmb2Vol"), 3);
        _pp.stopAmbianceClip(Amb(null, 2, 0.5f, ""));
        _rig.Seconds(0.5f);
        Assert.Equal(-80f, _rig.Db("ppSupAmb2Vol"));
        // Once silent, the channel lets its clip go.
        _rig.Step();
        Assert.Null(_rig.Hub.amb2PpSource!.Clip);
    }

    /// <summary>
    /// An extra channel counts as free once its clip is null. The stop fade lasts three seconds: at
    /// 2.5 s the clip is still held, at 3.25 s both channels have let go.
    /// </summary>
    [Fact]
    public void ExtraChannels_AreFreedWhenTheirFadeToSilenceCompletes_SoLaterAmbiencesPlay()
    {
        _rig.Hub.playPpAmb("wind");
        _rig.Hub.playPpAmb("rain");
        _rig.Seconds(3f);
        _rig.Hub.stopPpAmb("wind");
        _rig.Hub.stopPpAmb("rain");
        _rig.Seconds(2.5f);
        Assert.NotNull(_rig.Hub.amb1PpSource!.Clip);
        _rig.Seconds(0.75f);
        Assert.Equal((null, null), (_rig.Hub.amb1PpSource.Clip, _rig.Hub.amb2PpSource!.Clip));
        Assert.False(_rig.Hub.amb1PpSource.IsPlaying);

        // With both channels free the first one is taken, so rain now lands on the channel that
        // held wind.
        _rig.Hub.playPpAmb("rain");
        Assert.Same(_rain, _rig.Hub.amb1PpSource.Clip);
        Assert.True(_rig.Hub.amb1PpSource.IsPlaying);
        Assert.DoesNotContain(_rig.Log.Warnings, w => w.Message.Contains("free amb src", StringComparison.Ordinal));
    }

    /// <summary>
    /// The step-end fade would finish two seconds after the new event. Waiting three seconds passes
    /// that point, so a leftover completion that cleared the channel would remove the rain clip.
    /// </summary>
    [Fact]
    public void AStepEndFadeOut_DoesNotFreeAChannelThatAnEventFilledMeanwhile()
    {
        _pp.playAmbianceClip(Amb(_wind, 1, 0.5f, ""));
        _rig.Seconds(0.5f);
        SndPp.stopAllPpClips();
        _rig.Seconds(1f);
        _pp.playAmbianceClip(Amb(_rain, 1, 0.5f, ""));
        _rig.Seconds(3f);
        Assert.Same(_rain, _rig.Hub.amb1PpSource!.Clip);
        Assert.True(_rig.Hub.amb1PpSource.IsPlaying);
    }

    /// <summary>
    /// Unlike an ambience event, an extended sfx event rejects empty options. The other cases are a
    /// key without a value, an unknown key, a word for a number, an empty value, and a comma, which
    /// separates options and so cannot be a decimal mark.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("volScale")]
    [InlineData("loud=1")]
    [InlineData("volScale=loud")]
    [InlineData("volScaleDB=")]
    [InlineData("volScale=0,5")]
    public void BadOptions_EndTheEventWithAnError_AndPlayNothing(string options)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _pp.playSfxClipExtended(Amb(_chime, 0, 0f, options)));
        Assert.False(_rig.Hub.sfxPpSource!.IsPlaying);
    }

    [Fact]
    public void SfxExtended_PlaysAtTheDecibelLevel_AndANonClipIsWarned()
    {
        // -6.0206 dB halves the amplitude, so the 0.5 chime renders at 0.25.
        _pp.playSfxClipExtended(Amb(_chime, 0, 0f, "volScaleDB=-6.0206"));
        Assert.Equal(0.25f, _rig.RenderLast(0.1), 0.01f);
        _pp.playSfxClipExtended(new AnimationEvent { ObjectReferenceParameter = "chime", StringParameter = "volScale=1" });
        Assert.Contains(_rig.Log.Warnings, w => w.Message.EndsWith(" couldn't cast anim event obj to audio clip?", StringComparison.Ordinal));
    }

    [Fact]
    public void SoundOrders_GoThroughTheHubToTheCurrentSet()
    {
        _rig.Hub.playPpSfx("chime");
        Assert.True(_rig.Hub.sfxPpSource!.IsPlaying);
        _rig.Hub.playPpSfx("gong");
        Assert.EndsWith("  L Couldn't find sfx gong, won't play", _rig.Log.Warnings.Last().Message);

        _rig.Hub.playPpAmb("wind");
        _rig.Hub.playPpAmb("rain");
        Assert.Equal(("wind", "rain"), (_rig.Hub.amb1PpSource!.Clip!.Name, _rig.Hub.amb2PpSource!.Clip!.Name));
        // Both extra channels are taken and orders from the hub do not fall back to the main
        // channel, so a third ambience is refused with a warning.
        _rig.Hub.playPpAmb("wind");
        Assert.EndsWith("  L Couldn't find free amb src, won't play", _rig.Log.Warnings.Last().Message);
        _rig.Seconds(3f);
        Assert.Equal((0f, 0f), (_rig.Db("ppSupAmb1Vol"), _rig.Db("ppSupAmb2Vol")));

        // Wind now sits on the main channel and on the first extra one. The stop order fades just
        // the main channel, which shows that it is searched first and that one match ends the
        // search.
        _rig.Hub.mainAmbPpSource!.Clip = _wind;
        _rig.Mixer.SetFloat("ppMainAmbVol", 0f);
        _rig.Hub.stopPpAmb("wind");
        _rig.Seconds(3f);
        Assert.Equal((-80f, 0f), (_rig.Db("ppMainAmbVol"), _rig.Db("ppSupAmb1Vol")));
        _rig.Hub.stopPpAmb("thunder");
        Assert.EndsWith("  L Couldn't find amb src playing thunder, won't stop", _rig.Log.Warnings.Last().Message);
    }

    [Fact]
    public void StartingAmbience_AndAmbiencesToStop_RunAtSetUp()
    {
        _rig.Hub.amb1PpSource!.Clip = _rain;
        _rig.Mixer.SetFloat("ppSupAmb1Vol", 0f);
        var go = new GameObject("media2");
        // The object stays inactive while its fields are set, so the component's set-up sees the
        // starting ambience and the stop list.
        go.SetActive(false);
        var pp = go.AddComponent<SndPp>();
        (pp.isStartingMainAmb, pp.startingMainAmbObjectParam, pp.startingMainAmbIntParam, pp.startingMainAmbFloatParam) = (true, _wind, 0, 1f);
        pp.ambToStopOnLoaded = ["rain"];
        go.SetActive(true);
        _rig.Step(4);
        Assert.Same(pp, _rig.Hub.CurrentSndPp);
        Assert.True(_rig.Hub.mainAmbPpSource!.IsPlaying);
        // Three seconds cover both the one-second fade-in of the starting ambience and the longer
        // fade-out of rain.
        _rig.Seconds(3f);
        Assert.Equal((0f, -80f), (_rig.Db("ppMainAmbVol"), _rig.Db("ppSupAmb1Vol")));
    }

    [Fact]
    public void GameEndFadeOut_WinsOverAStepEndOnTheMainChannel()
    {
        _rig.Mixer.SetFloat("ppMainAmbVol", 0f);
        SndPp.stopAllPpClips();
        _rig.Seconds(1f);
        SndPp.fadeOutPPAmbOnGameEnd();
        // The game-end fade starts from the level reached so far. After 3 of its 7 seconds the
        // amplitude is 4/7 ≈ 0.57 of that level, inside the range below, while the three-second
        // fade would have reached silence.
        var atSwitch = _rig.Amp("ppMainAmbVol");
        _rig.Seconds(3f);
        // The step-end fade (3 s) was cancelled: the level follows the 7 s game-end fade.
        Assert.InRange(_rig.Amp("ppMainAmbVol"), atSwitch * 0.5f, atSwitch * 0.65f);
        Assert.Equal(-80f, _rig.Db("sfxPPVol"));
    }

    [Fact]
    public void Crossfade_StopDuringTheDialogFade_JumpsToTheDialogVolumeAndFadesBack()
    {
        var cf = _pp.GameObject.AddComponent<SndPpCrossfade>();
        var src = _rig.Source("PpMainAmb");
        // The first number of volumeRange is the resting volume and the second the volume during a
        // dialog.
        cf.datas = [new SndPpCrossfade.CrossfadeData { src = src, volumeRange = new Vector2(0.2f, 1f), fadeTime = 1f }];
        _rig.Step(4);
        Assert.Equal(0.2f, src.Volume);
        cf.onPpDialog();
        _rig.Step(4);
        // Half a second into the one-second fade the volume is near 0.2 + 0.8 × 0.5 = 0.6. The
        // range leaves room for one more step.
        Assert.InRange(src.Volume, 0.55f, 0.75f);
        cf.onPpDialogStop();
        // Restarted from the dialog volume, one step of its 1 s fade back already taken.
        Assert.Equal(0.9f, src.Volume, 4);
        // Eight steps of 0.125 s make one second, enough to finish the fade back to 0.2.
        _rig.Step(8);
        Assert.Equal(0.2f, src.Volume, 4);
        cf.stopAll();
        _rig.Step(3);
        Assert.Equal(0f, src.Volume);
        src.Volume = 0.7f;
        cf.instantStopAll();
        // No step lies between the call and the check, so the volume has to drop at once.
        Assert.Equal(0f, src.Volume);
    }

    [Fact]
    public void DestroyedPoint_StopsTheCrossfadedSourcesAndStartsItsOwn()
    {
        var go = new GameObject("destroyed");
        go.SetActive(false);
        var cf = go.AddComponent<SndPpCrossfade>();
        var media = _rig.Source("PpMainAmb");
        media.Volume = 1f;
        cf.datas = [new SndPpCrossfade.CrossfadeData { src = media, volumeRange = new Vector2(1f, 1f), fadeTime = 1f }];
        var own = _rig.Source("PpSupAmb1");
        own.Clip = _rain;
        // The test gives this component no reference to the crossfade; sharing one object is the
        // only link it sets up between them.
        var destroyed = go.AddComponent<SndPpDestroyed>();
        destroyed.destroyedSources = [own];
        go.SetActive(true);
        _rig.Step(4);
        destroyed.launch();
        _rig.Step(3);
        Assert.Equal((0f, true), (media.Volume, own.IsPlaying));
    }

    [Fact]
    public void Child_WithoutParent_IsAnError_AndForwardsNothing()
    {
        var child = new GameObject("child").AddComponent<SndPpChild>();
        _rig.Step(4);
        Assert.Equal("<color=magenta>[SOUND]</color> Missing sndPpParent in child", Assert.Single(_rig.Log.Errors).Message);
        // The parent is assigned after the error was logged, and the clip still plays, so
        // forwarding uses the parent as it is at the time of the call.
        child.sndPpParent = _pp;
        child.playSfxClip(_chime);
        Assert.True(_rig.Hub.sfxPpSource!.IsPlaying);
    }
}
