/*
 * Tests the layered chapter music, mostly through the hub's visit calls, and then the home,
 * chapter-end and game-end loops. Chapter music has five slots, each with a source, an on/off
 * entry in trackStates and a mixer level of its own. A visit takes the map layers out when
 * entered, may bring a dialog layer in once started, fades it out when ended and brings map layers
 * back on exit. The rig is stepped in frames of 1/8 s, so paired waits such as 2.875 s and 0.25 s
 * fall on either side of a fade's end. The remaining loops are loaded by the tests themselves, and
 * their requests are answered by hand.
 */
using Kestrane.Game.Map.Points;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;
using Kestrane.Tests.Platform.Audio;
using PPType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Sound;

public sealed class SndMusicTests : IDisposable
{
    /// <summary>
    /// Chapter one has four layers and none for slot 1, while chapter five, the last, has all five;
    /// tests pick the chapter for that difference.
    /// </summary>
    private readonly SoundRig _rig = new(SoundRig.Settings("ch1_the"), SoundRig.Settings("ch5_the"));

    public void Dispose() => _rig.Dispose();

    private SndMusic Music => _rig.Music;

    private bool Playing(int slot) => Music.trackSources[slot]!.IsPlaying;

    [Fact]
    public void ChapterSetUp_LoadsTheLayers_AndFadesTheMapLayersIn()
    {
        _rig.OpenChapterWithMusic(eChapter.un, eMainPerso.thesee);
        Assert.Equal("ch1_the", Music.CurrChId);
        Assert.Equal(["ch1_the_layer0", "ch1_the_layer2", "ch1_the_layer3", "ch1_the_layer4"], _rig.Assets.Last.Keys);
        Assert.Equal(0.8f, _rig.Amp("chapterMusicVol"), 4);
        Assert.Equal("ch1_the_layer2", Music.trackSources[2]!.Clip!.Name);
        Assert.Null(Music.trackSources[1]!.Clip);
        // Set-up switches on slots 0 and 2 only. Slots 3 and 4 have their clips loaded but stay
        // off and stopped until a visit needs them.
        Assert.Equal([true, false, true, false, false], Music.trackStates);
        Assert.Equal((true, false, true, false), (Playing(0), Playing(1), Playing(2), Playing(3)));
        Assert.Equal(-80f, _rig.Db("musicTrack3Vol"));
        // Seventeen frames, one more than a 2 s fade-in takes.
        _rig.Seconds(2.125f);
        Assert.Equal((1f, 1f), (_rig.Track(0), _rig.Track(2)));
        // Two layers of 0.5 at full level, the chapter music at 0.8.
        Assert.Equal(0.8f, _rig.RenderLast(), 0.01f);
    }

    [Fact]
    public void PpfVisit_MapLayersOut_DialogLayerIn_ThenBack()
    {
        _rig.OpenChapterWithMusic(eChapter.un, eMainPerso.thesee);
        _rig.Seconds(2.125f);
        // The ambience is silenced first so that its rise on entering the visit can be seen.
        _rig.Mixer.SetFloat("mapAmbVol", -80f);
        var hub = _rig.Hub;

        hub.onPpEntered(PPType.ppf, 1);
        // With the step written in the call this is 16 frames: half of a 4 s fade-out for the
        // layers and two thirds of a 3 s rise for the ambience. The next 2 s complete both.
        _rig.Seconds(1.875f);
        Assert.InRange(_rig.Track(0), 0.49f, 0.51f);
        Assert.InRange(_rig.Amp("mapAmbVol"), 0.6f, 0.72f);
        _rig.Seconds(2f);
        // Slot 1 has no layer outside the last chapter and was never switched on, so its switch-off changes nothing.
        Assert.Equal((-80f, 0f, -80f), (_rig.Db("musicTrack0Vol"), _rig.Db("musicTrack1Vol"), _rig.Db("musicTrack2Vol")));
        Assert.Equal(0f, _rig.Db("mapAmbVol"));

        hub.onPpStarted(PPType.ppf, 1);
        // The dialog layer is held back for about a second after the start: it is still stopped
        // after seven frames and plays after nine.
        _rig.Seconds(0.875f);
        Assert.Equal(-80f, _rig.Db("musicTrack3Vol"));
        Assert.False(Playing(3));
        _rig.Seconds(0.25f);
        Assert.True(Playing(3));
        _rig.Seconds(2f);
        Assert.Equal(1f, _rig.Track(3));
        // The chapter group sits at 0.6 while the dialog layer is in and returns to 0.8 after the
        // exit.
        Assert.Equal(0.6f, _rig.Amp("chapterMusicVol"), 4);

        hub.onPpEnded(PPType.ppf, 1);
        // The dialog source has to keep playing through its fade and stop only at the end, between
        // 2.875 and 3.125 s.
        _rig.Seconds(2.875f);
        Assert.True(Playing(3));
        _rig.Seconds(0.25f);
        Assert.Equal(-80f, _rig.Db("musicTrack3Vol"));
        Assert.False(Playing(3));
        Assert.Equal(-80f, _rig.Db("mapAmbVol"));
        Assert.Equal(-80f, _rig.Db("mapAmbVol"));

        hub.onPpExited(PPType.ppf, 1);
        // The map layers also return with a delay: slot 0 is still silent here and at full level
        // 4.25 s later.
        _rig.Seconds(1.375f);
        Assert.Equal(-80f, _rig.Db("musicTrack0Vol"));
        _rig.Seconds(4.25f);
        Assert.Equal((1f, 1f, 1f), (_rig.Track(0), _rig.Track(1), _rig.Track(2)));
        Assert.Equal(0.8f, _rig.Amp("chapterMusicVol"), 4);
    }

    [Fact]
    public void Ppo0Visit_BringsNoDialogLayer_AndOnlyLayers0And1Back()
    {
        _rig.OpenChapterWithMusic(eChapter.un, eMainPerso.thesee);
        _rig.Hub.onPpEntered(PPType.ppo, 0);
        _rig.Hub.onPpStarted(PPType.ppo, 0);
        // Five seconds go well past the one-second hold, so a dialog layer that was merely late
        // would show up here.
        _rig.Seconds(5f);
        Assert.Equal([false, false, false, false, false], Music.trackStates);
        _rig.Hub.onPpEnded(PPType.ppo, 0);
        _rig.Hub.onPpExited(PPType.ppo, 0);
        _rig.Seconds(2f);
        // Slot 2 was on after set-up but stays off after this point, and slot 1 is marked on
        // although chapter one has no layer for it.
        Assert.Equal([true, true, false, false, false], Music.trackStates);
    }

    [Fact]
    public void LastPpo_OutsideTheLastChapter_BringsNoDialogLayer()
    {
        var cc = _rig.OpenChapterWithMusic(eChapter.un, eMainPerso.thesee);
        cc.currentMapPassagePoint = new Kestrane.Platform.Scenes.GameObject("ppo").AddComponent<MapPassagePoint>();
        // The flag is read from the chapter's current passage point, so the test has to provide
        // one.
        cc.currentMapPassagePoint.isLastPpo = true;
        _rig.Hub.onPpEntered(PPType.ppo, 4);
        _rig.Hub.onPpStarted(PPType.ppo, 4);
        _rig.Seconds(2f);
        Assert.False(Music.trackStates[4]);
        // The second visit is the control: with the flag cleared a ppo visit does switch on slot
        // 4, so its absence above is not a layer that never comes. A ppf visit uses slot 3
        // instead.
        cc.currentMapPassagePoint.isLastPpo = false;
        _rig.Hub.onPpEnded(PPType.ppo, 4);
        _rig.Hub.onPpExited(PPType.ppo, 4);
        _rig.Hub.onPpEntered(PPType.ppo, 3);
        _rig.Hub.onPpStarted(PPType.ppo, 3);
        _rig.Seconds(2f);
        Assert.True(Music.trackStates[4]);
    }

    [Fact]
    public void AnExitWithinASecondOfTheStart_DropsThePendingDialogLayer()
    {
        _rig.OpenChapterWithMusic(eChapter.un, eMainPerso.thesee);
        _rig.Hub.onPpEntered(PPType.ppf, 1);
        _rig.Hub.onPpStarted(PPType.ppf, 1);
        // Half a second falls within the one-second hold, so the dialog layer is still pending
        // when the visit ends. The 3 s afterwards give it ample time to appear if it was not
        // dropped.
        _rig.Seconds(0.5f);
        _rig.Hub.onPpEnded(PPType.ppf, 1);
        _rig.Hub.onPpExited(PPType.ppf, 1);
        _rig.Seconds(3f);
        Assert.False(Music.trackStates[3]);
        Assert.False(Playing(3));
    }

    [Fact]
    public void SwitchingASlotOnDuringItsFadeOut_CancelsTheStopAndFadesUpFromWhereItIs()
    {
        _rig.OpenChapterWithMusic(eChapter.un, eMainPerso.thesee);
        _rig.Seconds(2.125f);
        Music.toggleTrack(0, false, 2f, stopAfterToggle: true);
        _rig.Seconds(1f);
        // Nine of 16 steps have been written, the first of them in the call, so the level is about
        // 1 - 9/16 = 0.4375.
        var halfway = _rig.Track(0);
        Music.toggleTrack(0, true, 2f);
        // The new fade takes one step of about 0.035 upwards from the present level; a restart
        // from silence would fall below the range.
        Assert.InRange(_rig.Track(0), halfway, halfway + 0.05f);
        // Three seconds pass the moment at which the first fade would have stopped the source, so
        // a stop that survived would be caught.
        _rig.Seconds(3f);
        Assert.True(Playing(0));
        Assert.Equal(1f, _rig.Track(0));
        Music.toggleTrack(0, true, 2f);
        Assert.Equal(1f, _rig.Track(0));
    }

    [Fact]
    public void ATrackOffAtSetUp_StaysStoppedUntilAStepSwitchesItsSlotOn()
    {
        _rig.OpenChapterWithMusic(eChapter.un, eMainPerso.thesee);
        Assert.False(Playing(4));
        Music.toggleTrack(4, true, 1f);
        Assert.True(Playing(4));
        // The source begins at its first sample when its slot is switched on.
        Assert.Equal(0, Music.trackSources[4]!.TimeSamples);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void LastChapter_Ppo2DialogEnd_FadesLayer4OutOverTenSeconds_UnlessTheGameHasEnded(bool gameEnded, bool stillOn)
    {
        _rig.OpenChapterWithMusic(eChapter.cinq, eMainPerso.thesee);
        Assert.Equal(5, _rig.Assets.Last.Keys.Count);
        KstSaveManager.getSaveState()!.isGameEnded = gameEnded;
        _rig.Hub.onPpEntered(PPType.ppo, 2);
        _rig.Hub.onPpStarted(PPType.ppo, 2);
        // Covers the one-second hold and the rise of the dialog layer, which has to be at full
        // level before its end is tested.
        _rig.Seconds(3.5f);
        Assert.Equal(1f, _rig.Track(4));
        _rig.Hub.onPpEnded(PPType.ppo, 2);
        // The layer still plays at 9.5 s in both cases; at 10.5 s the 10 s fade is over and the
        // source has stopped, unless isGameEnded kept the slot on at 0 dB.
        _rig.Seconds(9.5f);
        Assert.True(Playing(4));
        Assert.False(Playing(0) || Playing(1));
        _rig.Seconds(1f);
        Assert.Equal(stillOn, Playing(4));
        Assert.Equal(stillOn ? 0f : -80f, _rig.Db("musicTrack4Vol"));
    }

    [Fact]
    public void ChapterChange_WhileAStepWaitsForTheLayers_CancelsItsReaction()
    {
        // Opened without its music, so the layers are still missing and the reaction to the
        // entered step below has to wait for them.
        _rig.OpenChapter(eChapter.un, eMainPerso.thesee);
        _rig.Step(12);
        _rig.Hub.onPpEntered(PPType.ppf, 1);
        // The ambience serves as a probe: the reaction to entering would raise it to 0 dB, so
        // silence at the end proves that it was cancelled.
        _rig.Mixer.SetFloat("mapAmbVol", -80f);
        Kestrane.Platform.Scenes.PlatformObject.Destroy(_rig.Chapter!.GameObject);
        _rig.Step(2);
        _rig.OpenChapterWithMusic(eChapter.cinq, eMainPerso.thesee);
        _rig.Seconds(4f);
        Assert.Equal(-80f, _rig.Db("mapAmbVol"));
        // This is chapter five's own set-up, which switches on slots 0 and 1 where chapter one has
        // 0 and 2.
        Assert.Equal([true, true, false, false, false], Music.trackStates);
    }

    [Fact]
    public void UnloadedChapter_FadesTheSlotsOut_EmptiesThem_AndReleasesTheClips()
    {
        _rig.OpenChapterWithMusic(eChapter.un, eMainPerso.thesee);
        _rig.Seconds(2.125f);
        // Destroying the chapter's object is what starts the unload; one frame later the flag is
        // up.
        Kestrane.Platform.Scenes.PlatformObject.Destroy(_rig.Chapter!.GameObject);
        _rig.Step();
        Assert.True(Music.isUnloadingChapterMusic);
        _rig.Seconds(0.75f);
        // The flag stays up during the short fade-out. Once it drops, no slot holds a clip, the
        // request is released and the settings count as not loaded.
        Assert.False(Music.isUnloadingChapterMusic);
        Assert.All(Music.trackSources, s => Assert.Null(s!.Clip));
        Assert.Equal(-80f, _rig.Db("musicTrack0Vol"));
        Assert.True(_rig.Assets.Last.Released);
        Assert.False(Music.settings[0]!.isRefsLoaded);
    }

    [Fact]
    public void SameChapterEnteredAgain_AfterItsUnload_LoadsAndPlaysItsLayersAgain()
    {
        _rig.OpenChapterWithMusic(eChapter.un, eMainPerso.thesee);
        _rig.Seconds(2.125f);
        Kestrane.Platform.Scenes.PlatformObject.Destroy(_rig.Chapter!.GameObject);
        // One second lets the unload finish before the same chapter is opened again.
        _rig.Seconds(1f);
        Assert.All(Music.trackSources, s => Assert.Null(s!.Clip));

        _rig.OpenChapterWithMusic(eChapter.un, eMainPerso.thesee);
        Assert.Equal("ch1_the", Music.CurrChId);
        // The chapter id is the same as before, so a set-up that skipped an id it already knew
        // would leave the slots empty.
        Assert.Equal("ch1_the_layer0", Music.trackSources[0]!.Clip!.Name);
        Assert.True(Playing(0));
        _rig.Seconds(2.125f);
        Assert.Equal((1f, 1f), (_rig.Track(0), _rig.Track(2)));
    }

    [Fact]
    public void HomeLoop_StartsItsLevelsAndPlaysFiveFramesLater_ASecondCallIsRefused()
    {
        // Playing before the load only warns and does not count as playing, since the same call is
        // accepted further down.
        Music.playCh0HomeLoop(0f);
        Assert.EndsWith("   L addressable clips not loaded?", Assert.Single(_rig.Log.Warnings).Message);
        Music.loadCh0MusicTracksAsync().Forget();
        _rig.Step();
        Assert.True(Music.isCh0RefsLoading);
        _rig.Assets.Last.Succeed(new List<object> { AudioTestKit.Constant(0.5f, 4, "home"), AudioTestKit.Constant(0.5f, 4, "drums"), AudioTestKit.Constant(0.5f, 4, "strings") });
        _rig.Step(4);
        Assert.True(Music.isCh0RefsLoaded);
        Assert.Equal("drums", Music.ch0DrumsTrack.track!.Name);

        Music.playCh0HomeLoop(0f);
        // The group level restarts from silence: one frame into its 2 s rise to −3 dB.
        Assert.InRange(_rig.Amp("musicHomeVol"), 0.04f, 0.05f);
        // The single tracks are set to full level at once; only the group they share fades in.
        Assert.Equal((0f, 0f), (_rig.Db("homeMusicTrackVol"), _rig.Db("ch0StringsMusicTrackVol")));
        _rig.Step(4);
        Assert.False(Music.homeMusicSrc!.IsPlaying);
        _rig.Step();
        Assert.True(Music.homeMusicSrc.IsPlaying);
        _rig.Seconds(2f);
        Assert.Equal(-3f, _rig.Db("musicHomeVol"), 4);
        // The clip of 0.5 through the group at -3 dB, a factor of about 0.708, comes out near
        // 0.354.
        Assert.Equal(0.5f * SndHelpers.decibelToLinear(-3f), _rig.RenderLast(), 0.01f);

        Music.playCh0HomeLoop(0f);
        Assert.EndsWith("   L already playing, aborting", _rig.Log.Warnings.Last().Message);

        // The chapter-0 media bring the drums in full and the strings silent, and the group falls to 0.35.
        Music.playCh0OtherLoops();
        Music.fadeHomeMusic(false, false);
        _rig.Seconds(2.125f);
        Assert.Equal((0f, -80f), (_rig.Db("ch0DrumsMusicTrackVol"), _rig.Db("ch0StringsMusicTrackVol")));
        Assert.Equal(0.35f, _rig.Amp("musicHomeVol"), 4);
        Assert.Equal(2 * 0.5f * 0.35f, _rig.RenderLast(), 0.01f);
        Music.fadeInCh0StringsLoop();
        _rig.Seconds(2.125f);
        // Home, drums and strings now add up to 3 × 0.5 × 0.35 = 0.525, where the two audible
        // loops gave 0.35.
        Assert.Equal(3 * 0.5f * 0.35f, _rig.RenderLast(), 0.01f);

        var stopped = false;
        Music.stopCh0Loops(1f, () => stopped = true).Forget();
        // Nine frames cover the 1 s fade and the frame after it, in which the callback runs.
        _rig.Seconds(1.125f);
        Assert.True(stopped);
        Assert.False(Music.isPlayingCh0Tracks || Music.homeMusicSrc.IsPlaying);
        // The unload follows the stop; it releases the request and takes the clip off the home
        // source.
        Music.unloadCh0MusicTracksAssets();
        Assert.True(_rig.Assets.Last.Released);
        Assert.Null(Music.homeMusicSrc.Clip);
    }

    [Fact]
    public void ChapterEndMusic_WarnsBeforeItsLoad_ThenLoopsAndStings()
    {
        Music.playChapterEndLoop();
        Assert.EndsWith(" playChapterEndLoop, but addressable clips not loaded?", Assert.Single(_rig.Log.Warnings).Message);
        Music.loadChapterEndMusicTracksAsync().Forget();
        _rig.Step();
        _rig.Assets.Last.Succeed(new List<object> { AudioTestKit.Constant(0.5f, 4, "end_loop"), AudioTestKit.Constant(0.25f, 4, "end_transfo") });
        _rig.Step(4);
        Music.resetChapterEndTransfo();
        Music.playChapterEndLoop();
        Assert.True(Music.chapterEndLoopSrc!.IsPlaying);
        // One frame more than a 3 s fade-in, after which the loop is at 0 dB.
        _rig.Seconds(3.125f);
        Assert.Equal(0f, _rig.Db("chapterEndLoopTrackVol"));
        Music.playChapterEndTransfo();
        _rig.Seconds(1.125f);
        // The loop at 0.5 and the second clip at 0.25 add up, so the transfo plays over the loop
        // and does not replace it.
        Assert.Equal(0.75f, _rig.RenderLast(), 0.01f);
        // One call fades, stops and unloads in that order of need; a little over a second later
        // the track reference is empty and a new load would be required.
        Music.fadeOutChapterEndMusicThenUnload().Forget();
        _rig.Seconds(1.125f);
        Assert.False(Music.chapterEndLoopSrc.IsPlaying);
        Assert.False(Music.IsChapterEndRefsLoaded);
        Assert.Null(Music.chapterEndLoopTrack.track);
    }

    [Fact]
    public void GameEndLoop_PlaysTheChosenEnding_AndASecondLoadLoadsNothing()
    {
        // The argument chooses the ending, and only that ending's clip is requested: false asks
        // for game_end_ab.
        Music.loadGameEndMusicTracksAsync(false).Forget();
        _rig.Step();
        Assert.Equal(["game_end_ab"], _rig.Assets.Last.Keys);
        _rig.Assets.Last.Succeed(AudioTestKit.Constant(0.5f, 4, "game_end_ab"));
        _rig.Step(4);
        // The count is taken after the first load, so a second load that asked for the clip again
        // would raise it.
        var requests = _rig.Assets.Requests.Count;
        Music.loadGameEndMusicTracksAsync(false).Forget();
        _rig.Step(2);
        Assert.Equal(requests, _rig.Assets.Requests.Count);
        Assert.NotNull(Music.gameEndLoopTrackAAndB.track);

        // The other ending was never loaded, so its call leaves the source without a clip, though
        // its fade does start.
        Music.playGameEndLoop(true);
        Assert.Null(Music.gameEndLoopSrc!.Clip);
        Music.playGameEndLoop(false);
        // From silence, one frame into the 3 s fade-in (the fade started by the first call runs beside it).
        Assert.InRange(_rig.Amp("gameEndLoopTrackVol"), 0.04f, 0.1f);
        _rig.Seconds(3.125f);
        Assert.Equal(0.5f, _rig.RenderLast(), 0.01f);
        Music.fadeOutGameEndMusicThenUnload().Forget();
        _rig.Seconds(1.125f);
        Assert.False(Music.gameEndLoopSrc.IsPlaying);
        Assert.False(Music.IsGameEndRefsLoaded);
    }
}
