/*
 * Tests the sound hub: the step machine of passage point visits, the mixer levels it drives,
 * snapshots, the low-pass, the map ambience and the loading of chapter-end sounds. Each test gets
 * its own SoundRig, which gives access to the hub, mixer, music, asset requests and log, and which
 * Dispose tears down. Tests advance the rig by hand in frames of 1/8 s, so waits such as 1.625 s
 * are whole frame counts placed just before or after the end of a fade. Asset requests stay open
 * until a test answers them with Succeed.
 */
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;
using Kestrane.Tests.Platform.Audio;
using Kestrane.Tests.Support;
using PPType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;
using Step = Kestrane.Game.Sound.SndController.ePpSteps;

namespace Kestrane.Tests.Game.Sound;

public sealed class SndControllerTests : IDisposable
{
    private readonly SoundRig _rig = new(SoundRig.Settings("ch1_the"));

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Build_RegistersTheHub_ReadsTheOneShotLevel_StartsExited()
    {
        Assert.Same(_rig.Hub, KstQueries.getSndController());
        Assert.Equal(Step.exited, _rig.Hub.currentPpStep);
        Assert.Equal(1f, _rig.Hub.DefaultPPSfxVol);
        // The expected prefix is 31 characters long with its closing space; whatever the stamp
        // adds after it is not checked.
        Assert.Equal("<color=magenta>[SOUND]</color> ", _rig.Hub.getStamp()[..31]);
    }

    [Fact]
    public void AChapterChange_GivesTheMapSourceItsMapsAmbience_StillPlaying_AndAChapterWithoutOneKeepsTheClip()
    {
        var ambience = Kestrane.Tests.Platform.Audio.AudioTestKit.Constant(0.1f, 1, "map_ch1_the");
        // Playback starts before the chapter event, so the clip is swapped on a source that is
        // already running and has to go on playing.
        _rig.Hub.fadeInMapAmbiance(false, false);
        var chapter = _rig.OpenChapter(eChapter.un, eMainPerso.thesee);
        chapter.mapAmbience = ambience;

        KstEvents.sendChapterChangedEvt(chapter);

        Assert.Same(ambience, _rig.Hub.mapAmbSource!.Clip);
        Assert.True(_rig.Hub.mapAmbSource.IsPlaying);
        // No mapAmbience is set on this second chapter, so the hub must keep the clip it has
        // instead of clearing it.
        KstEvents.sendChapterChangedEvt(_rig.OpenChapter(eChapter.deux, eMainPerso.thesee));
        Assert.Same(ambience, _rig.Hub.mapAmbSource.Clip);
    }

    [Fact]
    public void StepMachine_FollowsItsTable_AndIgnoresRequestsItDoesNotAllow()
    {
        _rig.OpenChapter(eChapter.un, eMainPerso.thesee);
        _rig.Step(12);
        var hub = _rig.Hub;
        // From exited, neither ended nor started is accepted: a visit has to be entered first.
        hub.onPpEnded(PPType.ppf, 1);
        hub.onPpStarted(PPType.ppf, 1);
        Assert.Equal(Step.exited, hub.currentPpStep);
        hub.onPpEntered(PPType.ppf, 1);
        // A repeated request leaves the step where it is, and so does the second start below.
        hub.onPpEntered(PPType.ppf, 2);
        Assert.Equal(Step.entered, hub.currentPpStep);
        hub.onPpStarted(PPType.ppf, 1);
        hub.onPpStarted(PPType.ppf, 1);
        Assert.Equal(Step.started, hub.currentPpStep);
        hub.onPpEnded(PPType.ppf, 1);
        Assert.Equal(Step.ended, hub.currentPpStep);
        hub.onPpExited(PPType.ppf, 1);
        Assert.Equal(Step.exited, hub.currentPpStep);
        hub.onPpEntered(PPType.ppo, 1);
        // A visit may be left straight from entered, without having been started or ended.
        hub.onPpExited(PPType.ppo, 1);
        Assert.Equal(Step.exited, hub.currentPpStep);
        // Resuming a dialog is accepted from exited and goes directly to started, where
        // onPpStarted was refused above.
        hub.onPpDialogResuming(PPType.ppo, 1);
        Assert.Equal(Step.started, hub.currentPpStep);
        // Opening another chapter resets the machine, here from the middle of a started visit.
        _rig.OpenChapter(eChapter.deux, eMainPerso.thesee);
        Assert.Equal(Step.exited, hub.currentPpStep);
    }

    [Fact]
    public void InChapterZero_AVisitRunsNoStepAndChangesNoLevel()
    {
        _rig.OpenChapter(eChapter.zero, eMainPerso.thesee);
        _rig.Step(12);
        // The level of -12 dB differs from both the -80 and the 0 dB that visits write in other
        // chapters, so finding it again after 4 s shows that nothing touched the group.
        _rig.Mixer.SetFloat("ppMainAmbVol", -12f);
        _rig.Hub.onPpEntered(PPType.ppo, 0);
        _rig.Hub.onPpStarted(PPType.ppo, 0);
        _rig.Hub.onPpEnded(PPType.ppo, 0);
        _rig.Seconds(4);
        Assert.Equal(Step.exited, _rig.Hub.currentPpStep);
        Assert.Equal(-12f, _rig.Db("ppMainAmbVol"));
    }

    [Fact]
    public void EnteredSilencesTheAmbiences_EndedFadesThemAndTheOneShotsOut()
    {
        _rig.OpenChapter(eChapter.un, eMainPerso.thesee);
        _rig.Step(12);
        // Starting at -40 dB makes the change visible: entering has to bring the one-shots back to
        // 0 dB while it silences the three ambiences, all within the call.
        _rig.Mixer.SetFloat("sfxPPVol", -40f);
        _rig.Hub.onPpEntered(PPType.ppf, 1);
        Assert.Equal((-80f, -80f, -80f, 0f), (_rig.Db("ppMainAmbVol"), _rig.Db("ppSupAmb1Vol"), _rig.Db("ppSupAmb2Vol"), _rig.Db("sfxPPVol")));
        // The ambiences go back to full level by hand, since entering has just silenced them and
        // the fade-out would have nothing to lower.
        foreach (var p in new[] { "ppMainAmbVol", "ppSupAmb1Vol", "ppSupAmb2Vol" }) _rig.Mixer.SetFloat(p, 0f);
        _rig.Hub.onPpEnded(PPType.ppf, 1);
        // About half the amplitude is left after 1.5 s, and silence is reached by 3.125 s in all,
        // one frame past a 3 s fade.
        _rig.Seconds(1.5f);
        Assert.InRange(_rig.Amp("ppMainAmbVol"), 0.45f, 0.6f);
        _rig.Seconds(1.625f);
        Assert.Equal((-80f, -80f, -80f, -80f), (_rig.Db("ppMainAmbVol"), _rig.Db("ppSupAmb1Vol"), _rig.Db("ppSupAmb2Vol"), _rig.Db("sfxPPVol")));
    }

    [Fact]
    public void SoundOrders_WithoutACurrentSet_AreWarnedAndDropped()
    {
        _rig.Hub.playPpSfx("x");
        _rig.Hub.playPpAmb("x");
        _rig.Hub.stopPpAmb("x");
        // Each message is cut from " Missing" onwards, which drops the stamp in front of it.
        Assert.Equal(
            [" Missing currentSndPp, cannot play sfx clip", " Missing currentSndPp, cannot play amb clip", " Missing currentSndPp, cannot stop amb clip"],
            _rig.Log.Warnings.Select(w => w.Message[w.Message.IndexOf(" Missing", StringComparison.Ordinal)..]));
    }

    [Fact]
    public void SoundMap_IsThesees_WithoutAChapter_ElseThePlayingCharacters()
    {
        var go = _rig.Hub.GameObject;
        _rig.Hub.sndActMapThe = go.AddComponent<SndActMap>();
        _rig.Hub.sndActMapAst = go.AddComponent<SndActMap>();
        Assert.Same(_rig.Hub.sndActMapThe, _rig.Hub.getSoundMap());
        _rig.OpenChapter(eChapter.un, eMainPerso.asterion);
        Assert.Same(_rig.Hub.sndActMapAst, _rig.Hub.getSoundMap());
    }

    [Fact]
    public void CallSnapshot_MovesTheMixer_OrWarnsWhenTheStateHasNoSnapshot()
    {
        var map = _rig.Hub.GameObject.AddComponent<SndActMap>();
        var track = _rig.Music.trackSources[0]!;
        track.Clip = AudioTestKit.Constant(0.5f, 4);
        track.Play();
        // This is the baseline: a constant 0.5 clip comes out at 0.5. A drop of 6 dB halves the
        // amplitude, which gives the 0.25 expected below.
        Assert.Equal(0.5f, _rig.RenderLast(), 3);

        map.onMenu = new SndActMap.SnapshotTransition { snapshot = _rig.Mixer.FindSnapshot("the_menu"), transitionLength = 0.5f };
        map.callSnapshot(SndActMap.MapSnapshotStates.MENU);
        // The menu snapshot brings the music scene down by 6 dB.
        Assert.Equal(0.25f, _rig.RenderLast(1), 0.01f);
        Assert.Same(_rig.Mixer.FindSnapshot("the_menu"), map.currentSnapshot);

        // No transition was assigned for CRYSTAL, so the call only warns and the current snapshot
        // stays the menu one.
        map.callSnapshot(SndActMap.MapSnapshotStates.CRYSTAL);
        Assert.Same(_rig.Mixer.FindSnapshot("the_menu"), map.currentSnapshot);
        Assert.Equal("<color=magenta>[SOUND]</color> no state?", Assert.Single(_rig.Log.Warnings).Message);
        // The value 7 is refused with an exception, unlike CRYSTAL, which is a known state that
        // merely lacks its snapshot.
        Assert.Throws<ArgumentOutOfRangeException>(() => map.callSnapshot((SndActMap.MapSnapshotStates)7));
    }

    [Fact]
    public void MenuOpening_MovesTheMixerToTheMenuSnapshot_WhileTheComponentIsEnabled()
    {
        var track = _rig.Music.trackSources[0]!;
        track.Clip = AudioTestKit.Constant(0.5f, 4);
        track.Play();
        var act = new Kestrane.Platform.Scenes.GameObject("actmenu").AddComponent<SndActMenu>();
        act.menuSnapshot = _rig.Mixer.FindSnapshot("the_menu");
        act.timeToReach = 0.5f;

        // The event is sent once while the component is disabled; the level staying at 0.5 shows
        // that it does not react then.
        act.Enabled = false;
        KstEvents.sendMenuOpeningEvt();
        Assert.Equal(0.5f, _rig.RenderLast(1), 0.01f);

        act.Enabled = true;
        KstEvents.sendMenuOpeningEvt();
        // The menu snapshot brings the music scene down by 6 dB.
        Assert.Equal(0.25f, _rig.RenderLast(1), 0.01f);
        // The test made this object itself, outside the rig, so it also removes it.
        Kestrane.Platform.Scenes.PlatformObject.Destroy(act.GameObject);
    }

    [Fact]
    public void LowPass_FadesTheCutoffOver3Point5Seconds_WithTheCrystalSnapshot()
    {
        _rig.Hub.applyLowPassAndTransitionToCrystalSnapshot();
        // These 13 frames and the step written in the call make 14 of 28, half the fade: 22000 -
        // 10750 = 11250 Hz.
        _rig.Seconds(1.625f);
        // The first step is written in the call: 1.75 s into the fade.
        Assert.Equal(22000f - 21500f * 0.5f, _rig.Db(SndController.cutoffParam), 1);
        _rig.Seconds(2f);
        Assert.Equal(500f, _rig.Db(SndController.cutoffParam));
        _rig.Hub.clearLowPassAndTransitionToDialogSnapshot();
        _rig.Seconds(4f);
        Assert.Equal(22000f, _rig.Db(SndController.cutoffParam));
    }

    [Fact]
    public void MapAmbiance_FadesInWhilePlaying_AndStopsAfterItsFadeOut()
    {
        _rig.Mixer.SetFloat("mapAmbVol", -80f);
        _rig.Hub.fadeInMapAmbiance(duringPp: false, duringSwitch: true);
        Assert.True(_rig.Hub.mapAmbSource!.IsPlaying);
        // Nine frames are enough to go from silence to 0 dB when the ambience fades in during a
        // switch.
        _rig.Seconds(1.125f);
        Assert.Equal(0f, _rig.Db("mapAmbVol"));
        _rig.Hub.fadeOutMapAmbiance(duringPp: true, duringSwitch: false);
        // The source still plays after 23 frames and has stopped after 25, so the stop waits for
        // the end of the fade instead of cutting the sound at once.
        _rig.Seconds(2.875f);
        Assert.True(_rig.Hub.mapAmbSource.IsPlaying);
        _rig.Seconds(0.25f);
        Assert.False(_rig.Hub.mapAmbSource.IsPlaying);
        // Both mutes write -80 dB within the call; no frame is stepped before the check.
        _rig.Hub.muteAmbianceGroup();
        _rig.Hub.muteOtherUIGroup();
        Assert.Equal((-80f, -80f), (_rig.Db("ambVol"), _rig.Db("uiOtherVol")));
    }

    [Fact]
    public void FreeAmbienceChannels_AndLookupByClipName()
    {
        var hub = _rig.Hub;
        // A channel counts as free while it has no clip, whether or not it plays. Index 0 is the
        // main channel, 1 and 2 are the extra ones, and -1 means that none was found.
        Assert.Same(hub.amb1PpSource, hub.getFreeSupAmbPpSource(out var idx));
        Assert.Equal(1, idx);
        hub.amb1PpSource!.Clip = AudioTestKit.Constant(0.1f, 1, "wind");
        Assert.Same(hub.amb2PpSource, hub.getFreeSupAmbPpSource(out idx));
        hub.amb2PpSource!.Clip = AudioTestKit.Constant(0.1f, 1, "rain");
        Assert.Null(hub.getFreeSupAmbPpSource(out idx));
        Assert.Equal(-1, idx);
        // The name "rain" now sits on channels 0 and 2, and the lookup has to return the main
        // channel.
        hub.mainAmbPpSource!.Clip = AudioTestKit.Constant(0.1f, 1, "rain");
        Assert.Same(hub.mainAmbPpSource, hub.getAmbPpSourceByClipName("rain", out idx));
        Assert.Equal(0, idx);
        Assert.Null(hub.getAmbPpSourceByClipName("none", out idx));
        Assert.Throws<ArgumentOutOfRangeException>(() => hub.getFootstepsPlayer((eMainPerso)5));
    }

    // Every chapter set-up releases the chapter-end one-shots: those never loaded are passed over without a warning.
    [Fact]
    public void ReleasingTheChapterEndSfx_PassesOverTheUnloaded_AndReleasesTheLoaded()
    {
        var sfx = _rig.Hub.SndGlobalSfx!;
        sfx.sfxChapterEndMoonAssetAsync.assetRef = new("moon");
        // This only starts the load; the rig is stepped before the request is answered by hand,
        // and again so that the answer can be taken in.
        _ = sfx.sfxChapterEndMoonAssetAsync.loadAssetAsync(SndGlobalSfx.chapterEndSfxLabel);
        _rig.Step();
        _rig.Assets.Last.Succeed(AudioTestKit.Constant(0.1f, 1, "moon"));
        _rig.Step(3);
        Assert.True(sfx.sfxChapterEndMoonAssetAsync.IsAssetLoaded);
        // A second recorder begins empty, so only warnings from the unload below are judged.
        using var log = new LogRecorder();

        // One call meets both cases: the moon clip is loaded, while the other one-shots were never
        // requested in this test.
        sfx.unloadChapterEndSfx();

        Assert.DoesNotContain(log.Warnings, w => w.Message.Contains("not loaded, cannot unload", StringComparison.Ordinal));
        Assert.False(sfx.sfxChapterEndMoonAssetAsync.IsAssetLoaded);
    }

    [Fact]
    public void ChapterEndAssets_LoadTogether_AndReportLoadedOnceAllAre()
    {
        var hub = _rig.Hub;
        hub.sndChapterEnd = hub.GameObject.AddComponent<SndChapterEnd>();
        hub.sndChapterEnd.chapterEndAmbAssetAsync = new AudioClipAsync { assetRef = new("end_amb"), src = _rig.Source("ChapterEndAmb") };
        var sfx = hub.SndGlobalSfx!;
        (sfx.sfxChapterEndPhase1AssetAsync.assetRef, sfx.sfxChapterEndPhase2AssetAsync.assetRef, sfx.sfxChapterEndTransfoAssetAsync.assetRef,
            sfx.sfxChapterEndMoonAssetAsync.assetRef, sfx.sfxChapterEndTeleportAssetAsync.assetRef) = (new("p1"), new("p2"), new("transfo"), new("moon"), new("teleport"));
        hub.loadChapterEndAssets();
        _rig.Step();
        Assert.Equal(7, _rig.Assets.Requests.Count);
        // Requests are answered one by one and the flag is read before each, so reporting after a
        // partial load would fail.
        foreach (var request in _rig.Assets.Requests.Take(6))
        {
            Assert.False(hub.IsChapterEndRefsLoaded);
            // A request for one key of a specific type gets the clip itself; one for several keys,
            // or for plain objects, gets a list with one clip per key.
            request.Succeed(request.Keys.Count == 1 && request.Type != typeof(object)
                ? AudioTestKit.Constant(0.1f, 1, request.Keys[0])
                : request.Keys.Select(k => (object)AudioTestKit.Constant(0.1f, 1, k)).ToList());
            _rig.Step(3);
        }
        Assert.False(hub.IsChapterEndRefsLoaded);
        _rig.Assets.Last.Succeed(AudioTestKit.Constant(0.1f, 1, "teleport"));
        _rig.Step(3);
        Assert.True(hub.IsChapterEndRefsLoaded);
        // The load itself has put the clip on its source, as nothing in the test assigns or plays
        // it.
        Assert.Equal("end_amb", hub.sndChapterEnd.chapterEndAmbAssetAsync.src!.Clip!.Name);
        sfx.playSfxChapterEndTeleport();
        Assert.True(sfx.oneShotSource!.IsPlaying);
    }
}
