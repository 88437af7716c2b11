/*
 * Starts the runtime on the module-sounds scene from the repository's content and checks that its
 * sound objects are wired and audible. The constructor installs the audio engine and asset source
 * before the runtime starts, because loading the scene uses them. One test inspects the references
 * found through the hub, and the other loads the home music, steps frames until it arrives and
 * measures the engine's output. Dispose puts the shared audio and asset state back for later
 * tests.
 */
using Kestrane.Desktop;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Platform.Audio;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Sound;

/// <summary>The sounds module scene of the content folder: the hub is wired to the mixer, its sources and settings,
/// and the generated home music streams in and plays through the mixer.</summary>
public sealed class SoundContentTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly AudioEngine _engine;
    private readonly Runtime _rt;

    public SoundContentTests()
    {
        // No streaming thread is started. The engine is kept so that the test can pull rendered
        // samples from it itself.
        _engine = global::Kestrane.Platform.Audio.Audio.Reset(new AudioEngine(streamingThread: false));
        Assets.Use(DesktopAssets.Create(RepositoryContent.Folder));
        _rt = Runtime.Start(new RuntimeOptions
        {
            FirstScene = "module-sounds",
            BuildList = DesktopScenes.CreateBuildList(RepositoryContent.Folder),
            Paths = AppPaths.Under(_data.Path),
            HookAssemblies = DesktopScenes.ComponentAssemblies,
            HookFilter = GameHooks.WithoutBoot,
            ContentRoot = RepositoryContent.Folder,
        });
    }

    public void Dispose()
    {
        // The runtime goes first, while the assets, audio and data folder it was started with
        // still exist; the folder is deleted last.
        _rt.Dispose();
        Assets.Use(null);
        global::Kestrane.Platform.Audio.Audio.Reset();
        _data.Dispose();
    }

    [Fact]
    public void Hub_IsWiredToTheMixerSourcesSettingsAndSubPlayers()
    {
        var hub = KstQueries.getSndController()!;
        Assert.NotNull(hub.GlobalMixer);
        Assert.Equal(1f, hub.DefaultPPSfxVol);
        Assert.All(new[] { hub.sfxPpSource, hub.mainAmbPpSource, hub.amb1PpSource, hub.amb2PpSource, hub.mapAmbSource }, s => Assert.NotNull(s!.OutputAudioMixerGroup));
        Assert.Equal("MapAmb", hub.mapAmbSource!.OutputAudioMixerGroup!.Name);
        Assert.Equal(4f, hub.Settings.mapMusicDefaultFadeOutDuration);
        var music = hub.SndMusic!;
        Assert.Equal(10, music.settings.Length);
        // The last chapter carries one track more than the others, so a chapter's track count
        // depends on its flag.
        Assert.All(music.settings, s => Assert.Equal(s!.isLastChapter ? 5 : 4, s.tracks.Length));
        // Loaded clips are matched to their tracks by name: the last segment of each track's address.
        Assert.All(music.settings, s => Assert.All(Enumerable.Range(0, s!.tracks.Length),
            j => Assert.Equal(s.tracks[j].trackRef!.Address.Split('/')[^1], s.trackName(j))));
        // Music must wait for an explicit play call; a source that played on awake would sound as
        // soon as the scene loaded.
        Assert.All(music.trackSources, s => Assert.False(s!.PlayOnAwake));
        Assert.NotNull(hub.sndActMapThe!.onMenu.snapshot);
        Assert.Same(hub.sndActMapThe, hub.getSoundMap());
        Assert.Equal(eMainPerso.asterion, hub.sndActMapAst!.persoTarget);
        Assert.Equal(2, hub.SndGlobalSfx!.uiMenuBtn.Count);
        Assert.NotNull(hub.getFootstepsPlayer(eMainPerso.thesee));
        Assert.True(KstQueries.hasSndHear());
        Assert.NotNull(GameObject.FindObjectOfType<SndVignetting>()!.vignettingLock!.Clip);
        Assert.NotNull(hub.SndCrystal!.crackSrc);
        Assert.Equal(3, hub.SndFlash!.flashClipsAssetsAsync.assetsRefs.Count);
        Assert.NotNull(hub.SndLastChoice!.validationSfx);
    }

    [Fact]
    public void HomeMusic_StreamsIn_AndPlaysThroughTheMixer()
    {
        using var context = new FrameContext(_rt);
        _rt.StepFrames(4, 0.125f);
        var music = KstQueries.getSndController()!.SndMusic!;
        // The load is not awaited; it moves on as the frames below are stepped.
        music.loadCh0MusicTracksAsync().Forget();
        // The wait ends on the strings track, and the other two are read straight after it, so
        // home and drums must be filled by then too.
        _rt.StepUntilBackground(() => music.ch0StringsTrack.track is not null);
        Assert.Equal(["home", "ch0_drums", "ch0_strings"],
            new[] { music.ch0HomeTrack, music.ch0DrumsTrack, music.ch0StringsTrack }.Select(t => t.track!.Name));
        music.playCh0HomeLoop(0f);
        // 24 frames of 0.125 s give the loop three seconds of game time before the output is
        // measured.
        _rt.StepFrames(24, 0.125f);
        Assert.True(music.homeMusicSrc!.IsPlaying);
        var buffer = new float[48000];
        _engine.Render(buffer);
        // The lower bound rules out silence and the upper one a signal above full scale; the exact
        // level depends on the music.
        Assert.InRange(AudioTestKit.Rms(buffer), 0.02, 1.0);
    }
}
