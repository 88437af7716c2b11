/*
 * Drives the crystal, flash, last-choice, thread, footstep and listener components one at a time
 * in a sound rig. Add builds a component on an inactive object, so its fields are ready before
 * set-up runs. Components that load clips send a request to the rig's assets, which the test
 * answers by hand with Succeed; releasing that request is then checked through Released. Steps
 * move the fades along, and the results are read from mixer levels, source states and clips.
 */
using Kestrane.Game.Sound;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Platform.Audio;

namespace Kestrane.Tests.Game.Sound;

/// <summary>The crystal, flash, last-choice, footstep and listener components.</summary>
public sealed class SoundPlayersTests : IDisposable
{
    private readonly SoundRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private T Add<T>(Action<T>? init = null) where T : Behaviour
    {
        // AddComponent on an active object would run the component's set-up before init could
        // assign its sources. Activation therefore comes after init, and four steps follow so that
        // start-up work is done when the caller gets the component.
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        init?.Invoke(c);
        go.SetActive(true);
        _rig.Step(4);
        return c;
    }

    private SndCrystal LoadedCrystal()
    {
        var crystal = Add<SndCrystal>(c =>
        {
            (c.droneSrc, c.state1Src, c.state2Src, c.crackSrc) = (_rig.Source("CrystalDrone"), _rig.Source("CrystalState1"), _rig.Source("CrystalState2"), _rig.Source("CrystalCrack"));
            c.sfxSrc = _rig.Source("CrystalScene", loop: false);
            c.droneClipRef = new AssetReference("drone");
            c.state2ClipRef = new AssetReference("state2");
            c.validEndClipRef = new AssetReference("valid");
        });
        // The request has to be issued before it can be answered, hence the step between this call
        // and Succeed. The clips carry the names the crystal expects, and the later steps let it
        // pick them up.
        crystal.initAndLoadCrystalSfxAssets();
        _rig.Step();
        _rig.Assets.Last.Succeed(new List<object>
        {
            AudioTestKit.Constant(0.5f, 4, crystal.droneClipName), AudioTestKit.Constant(0.5f, 4, crystal.state2ClipName),
            AudioTestKit.Constant(0.5f, 1, crystal.validEndClipName),
        });
        _rig.Step(4);
        return crystal;
    }

    [Fact]
    public void Crystal_LoadStartsTheLayersSilent_ThenTheFillingFadesFollowTheirGuards()
    {
        var crystal = LoadedCrystal();
        Assert.True(crystal.IsRefsLoaded);
        Assert.True(crystal.droneSrc!.IsPlaying && crystal.state2Src!.IsPlaying);
        Assert.False(crystal.state1Src!.IsPlaying);
        // The layers already run at -80 dB, so a later fade has to move just the mixer level and
        // not start a source.
        Assert.Equal((-80f, -80f), (_rig.Db("crystalDroneVol"), _rig.Db("crystalState2Vol")));

        crystal.fadeFillingLoop(true);
        _rig.Seconds(0.5f);
        var rising = _rig.Amp("crystalState2Vol");
        // Asking again during the fade-in must not restart it: the next level has to be higher
        // than the one noted before the call.
        crystal.fadeFillingLoop(true);
        _rig.Step();
        Assert.True(_rig.Amp("crystalState2Vol") > rising);
        crystal.fadeFillingLoop(false);
        // Fading out takes at most a quarter of a second, and both flags must be clear afterwards
        // so that the guards accept a new fade.
        _rig.Seconds(0.25f);
        Assert.Equal(-80f, _rig.Db("crystalState2Vol"));
        Assert.False(crystal.isFillingFadingOut || crystal.isFillingFadingIn);

        crystal.fadeCrackLoop(true);
        crystal.fadeCrackLoop(false);
        crystal.fadeCrackLoop(true);
        _rig.Seconds(1f);
        // The crack fades in once per mini-game: the second request is refused by its guard.
        Assert.Equal(-80f, _rig.Db("crystalCrackVol"));

        crystal.fadeInStartingLoops();
        // Here and below, the extra 0.125 s is one more step, which lets the end of the fade be
        // processed.
        _rig.Seconds(2.125f);
        // An ending that is not valid silences the state1 layer but leaves the drone at full
        // level.
        crystal.fadeOutOnEndLoop(valid: false);
        _rig.Seconds(3.125f);
        Assert.Equal((0f, -80f), (_rig.Db("crystalDroneVol"), _rig.Db("crystalState1Vol")));
        crystal.playValidEndSfx();
        Assert.True(crystal.sfxSrc!.IsPlaying);

        var done = false;
        // The callback reports that the loops are silent. Unloading comes after it, which releases
        // the request and takes the clip off the source.
        crystal.fadeOutAllLoops(() => done = true);
        _rig.Seconds(2.125f);
        Assert.True(done);
        Assert.Equal(-80f, _rig.Db("crystalDroneVol"));
        crystal.unloadCrystalSfxAssets();
        Assert.True(_rig.Assets.Last.Released);
        Assert.Null(crystal.droneSrc.Clip);
    }

    [Fact]
    public void Flash_PlaysOneClipOfTheSet_NeverTheLastOne_AndReleasesTheSetWhenItEnds()
    {
        var flash = Add<SndFlash>(f =>
        {
            f.flashSrc = _rig.Source("Fx", loop: false);
            f.flashClipsAssetsAsync.assetsRefs = [new("f1"), new("f2"), new("f3")];
            f.flashTutoClipsAssetsAsync.assetsRefs = [new("tuto")];
        });
        var played = new List<string>();
        // Six rounds give five neighbouring pairs to compare. The set is released at the end of
        // each round, so each round must load it again.
        for (var i = 0; i < 6; i++)
        {
            flash.loadFlashMoonSfxAssets(isTuto: false, isBad: false);
            _rig.Step();
            _rig.Assets.Last.Succeed(new List<object> { AudioTestKit.Constant(0.1f, 0.25, "f1"), AudioTestKit.Constant(0.1f, 0.25, "f2"), AudioTestKit.Constant(0.1f, 0.25, "f3") });
            _rig.StepUntil(() => flash.IsAssetsLoaded);
            flash.playThenUnloadFlashMoonSfx();
            played.Add(flash.flashSrc!.Clip!.Name);
            // The clip lasts 0.25 s, so advancing the engine by 0.5 s takes it past its end. The
            // steps then let the component notice and release the set.
            _rig.Engine.Advance(0.5);
            _rig.Step(2);
            Assert.False(flash.IsAssetsLoaded);
            Assert.True(_rig.Assets.Last.Released);
        }
        for (var i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);

        // With both flags set, the tutorial set is the one requested.
        flash.loadFlashMoonSfxAssets(isTuto: true, isBad: true);
        _rig.Step();
        Assert.Equal(["tuto"], _rig.Assets.Last.Keys);
        _rig.Assets.Last.Succeed(new List<object> { AudioTestKit.Constant(0.1f, 0.25, "tuto") });
        _rig.StepUntil(() => flash.isTutoClipsLoaded);
        flash.playThenUnloadFlashMoonSfx();
        Assert.Equal("tuto", flash.flashSrc!.Clip!.Name);
    }

    [Fact]
    public void LastChoice_FollowsTheFullerBubble_AndFadesOutOnce()
    {
        var last = Add<SndLastChoice>(l =>
        {
            l.ambSrc = _rig.Source("LastChoiceAmb");
            l.ambSrc.Clip = AudioTestKit.Constant(0.5f, 4, "amb");
        });
        last.playLastChoiceAmb();
        Assert.True(last.isPlaying && last.ambSrc!.IsPlaying);
        _rig.Step();
        Assert.Equal(-80f, _rig.Db("lastChoiceAmbVol"));
        // The two bubbles are filled to 0.3 and 0.7. The larger value sets the level:
        // 20·log10(0.7) ≈ -3.1 dB.
        last.updateLastChoiceFilledValues(0.3f, 0);
        last.updateLastChoiceFilledValues(0.7f, 1);
        _rig.Step();
        Assert.Equal(20f * MathF.Log10(0.7f), _rig.Db("lastChoiceAmbVol"), 3);
        // A second play call while the ambience runs must leave the level as it is and not drop it
        // back to silence.
        last.playLastChoiceAmb();
        _rig.Step();
        Assert.Equal(20f * MathF.Log10(0.7f), _rig.Db("lastChoiceAmbVol"), 3);

        last.fadeOutLastChoiceAmb();
        _rig.Seconds(2f);
        // The fade lasts four seconds from the first request. The source still plays at 3.875 s
        // and has stopped at 4.125 s; had this second call restarted the fade, it would run until
        // six seconds.
        last.fadeOutLastChoiceAmb();
        _rig.Seconds(1.875f);
        Assert.True(last.ambSrc.IsPlaying);
        _rig.Seconds(0.25f);
        Assert.False(last.isPlaying || last.isFadingOut || last.ambSrc.IsPlaying);
    }

    [Fact]
    public void ThreadLoop_TurnedOnDuringItsFadeOut_KeepsItsClipAndComesBackToFullLevel()
    {
        var thread = Add<SndAriadneThread>(t =>
        {
            t.ariadneLoopSrc = _rig.Source("AriadneThread");
            t.ariadneLoopAssetAsync.assetRef = new AssetReference("thread");
        });
        thread.toggleCrystalThreadLoop(true);
        _rig.Step();
        _rig.Assets.Last.Succeed(AudioTestKit.Constant(0.5f, 4, "thread"));
        _rig.Seconds(2.5f);
        Assert.Equal(0f, _rig.Db("filArianeVol"));

        var offDone = 0;
        // The callback belongs to a completed fade-out. Turning the loop on again one second later
        // cancels that fade, so the count stays at zero, and the clip and its asset are kept.
        thread.toggleCrystalThreadLoop(false, () => offDone++);
        _rig.Seconds(1f);
        thread.toggleCrystalThreadLoop(true);
        _rig.Seconds(3f);
        Assert.Equal(0, offDone);
        Assert.NotNull(thread.ariadneLoopSrc!.Clip);
        Assert.True(thread.ariadneLoopSrc.IsPlaying);
        Assert.False(_rig.Assets.Last.Released);
        Assert.Equal(0f, _rig.Db("filArianeVol"));

        // This fade-out runs to its end: the callback fires once, the source drops its clip and
        // the asset is released.
        thread.toggleCrystalThreadLoop(false, () => offDone++);
        _rig.Seconds(2.5f);
        Assert.Equal(1, offDone);
        Assert.Null(thread.ariadneLoopSrc.Clip);
        Assert.True(_rig.Assets.Last.Released);
    }

    [Fact]
    public void Footsteps_NeverRepeatTheLastFive_AndFallSilentWhenEveryClipIsInTheBuffer()
    {
        // Six clips against a memory of five leave exactly one choice from the sixth step on, so
        // any six steps in a row must contain all six clips.
        AudioClip[] clips = [.. Enumerable.Range(0, 6).Select(i => AudioTestKit.Constant(0.1f, 0.1, "s" + i))];
        var player = Add<SoundFootstepsPlayer>(p => { p.steps = clips; p.GameObject.AddComponent<AudioSource>().PlayOnAwake = false; });
        var played = new List<AudioClip>();
        for (var i = 0; i < 30; i++)
        {
            player.step(false);
            played.Add(player.src!.Clip!);
        }
        for (var i = 5; i < played.Count; i++) Assert.Equal(6, played.Skip(i - 5).Take(6).Distinct().Count());

        // With five clips and an emptied buffer, five steps use up all the clips. The sixth finds
        // none left, so the source keeps its clip and the buffer stays at five entries.
        player.steps = clips[..5];
        player.stepsBufferClips.Clear();
        for (var i = 0; i < 5; i++) player.step(false);
        var silent = player.src!.Clip;
        player.step(false);
        Assert.Same(silent, player.src.Clip);
        Assert.Equal(5, player.stepsBufferClips.Count);
    }

    [Fact]
    public void Listener_RemovesTheOtherListeners_AndAGuardedOneGoesWithItsObject()
    {
        var guarded = new GameObject("scene camera");
        guarded.AddComponent<AudioListener>();
        // destroyObject decides what is lost later: the guarded object goes as a whole, while for
        // the stray one the listener component is what gets checked.
        guarded.AddComponent<SndListenerChecker>().destroyObject = true;
        var stray = new GameObject("stray").AddComponent<AudioListener>();
        _rig.Step(2);
        // Another listener exists when the guard starts: it switches its own off.
        Assert.False(guarded.GetComponent<AudioListener>()!.Enabled);
        // The listener is added during init, so it is already on the object when SndHear starts
        // and has to be the one that survives.
        Add<SndHear>(h => h.GameObject.AddComponent<AudioListener>());
        Assert.True(stray.IsDestroyed);
        Assert.True(guarded.IsDestroyed);
        Assert.Single(AudioListener.All);
    }
}
